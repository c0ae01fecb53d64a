namespace ScriptStaticWrap;

// The order is the order in which a script environment learns the classes; the game-server client's classes
// come first, then the JSON objects they carry (its wrapper is written by hand), then the rest of the host.
// Each class's member table is built only when a script first needs the class.
[ExposedClasses(
    typeof(Zendra.Client.EventManager),
    typeof(Zendra.Client.MsgQueue),
    typeof(Zendra.Client.EventData),
    typeof(Zendra.Client.ZendraClient),
    typeof(Zendra.Client.HandShakeService),
    typeof(Zendra.Client.HeartBeatService),
    typeof(Zendra.Client.Message),
    typeof(Zendra.Client.MessageProtocol),
    typeof(Zendra.Client.Package),
    typeof(Zendra.Client.PackageProtocol),
    typeof(Zendra.Client.Protocol),
    typeof(Zendra.Client.Transporter))]
[ExposedClasses(typeof(System.Text.Json.Nodes.JsonObject))]
[ExposedClasses(
    typeof(MyRewardAds),
    typeof(VersionInfo),
    typeof(CheckVersionCommand),
    typeof(StartUpCommand),
    typeof(AppFacade),
    typeof(Controller),
    typeof(ControllerCommand),
    typeof(Facade),
    typeof(IMessage),
    typeof(ICommand),
    typeof(IView),
    typeof(IController),
    typeof(global::Message),
    typeof(View),
    typeof(BaseView),
    typeof(Define),
    typeof(PlayerPrefsNameDefine),
    typeof(ManagerName),
    typeof(Notice),
    typeof(Main),
    typeof(GameManager),
    typeof(JsLoader),
    typeof(JSManager),
    typeof(Manager),
    typeof(ResourceManager),
    typeof(ITimerBehaviour),
    typeof(TimerInfo),
    typeof(TimerManager),
    typeof(EncryptionAlgorithm),
    typeof(AESEncryptionAlgorithm),
    typeof(GUIConsole),
    typeof(JsHelper),
    typeof(Util),
    typeof(WebRequest),
    typeof(JsBehaviour),
    typeof(LoadingView))]
public static partial class AutoStaticCodeRegister
{
}
