namespace ScriptStaticWrap;

// The order is the order in which a script environment learns the classes, in runs by kind: each attribute is one
// run, and a class joins its run with one line. Each class's member table is built only when a script first needs
// it. The project's classes must cross whole (a member the wrappers cannot carry fails the build); library classes
// are wrapped as they are, and what their wrappers leave out is listed in the generated
// AutoStaticCodeRegister.LeftOut.g.cs (see the README). Vendor packages with no counterpart here (sign-in and its
// samples, the publisher SDK, the anti-addiction kit, vector graphics, the particle UI extension) have no run.
[ExposedClasses( // The class library's non-generic collections and the key-not-found exception.
    typeof(System.Collections.ArrayList),
    typeof(System.Collections.BitArray),
    typeof(System.Collections.CaseInsensitiveComparer),
    typeof(System.Collections.CollectionBase),
    typeof(System.Collections.Comparer),
    typeof(System.Collections.DictionaryBase),
    typeof(System.Collections.DictionaryEntry),
    typeof(System.Collections.Hashtable),
    typeof(System.Collections.ICollection),
    typeof(System.Collections.IComparer),
    typeof(System.Collections.IDictionary),
    typeof(System.Collections.IDictionaryEnumerator),
    typeof(System.Collections.IEnumerable),
    typeof(System.Collections.IEnumerator),
    typeof(System.Collections.IEqualityComparer),
    typeof(System.Collections.IList),
    typeof(System.Collections.IStructuralComparable),
    typeof(System.Collections.IStructuralEquatable),
    typeof(System.Collections.Queue),
    typeof(System.Collections.ReadOnlyCollectionBase),
    typeof(System.Collections.SortedList),
    typeof(System.Collections.Stack),
    typeof(System.Collections.StructuralComparisons),
    typeof(System.Collections.Generic.KeyNotFoundException))]
[ExposedClasses( // The engine: scene objects and components, mathematics, rendering and sprites, content bundles,
                 // audio, tasks, input, time, screen, application, preferences, log, networking requests, the
                 // immediate-mode GUI.
    typeof(Gale.EngineObject),
    typeof(Gale.GameObject),
    typeof(Gale.Transform),
    typeof(Gale.Component),
    typeof(Gale.Behaviour),
    typeof(Gale.Vector2),
    typeof(Gale.Vector2Int),
    typeof(Gale.Vector3),
    typeof(Gale.Vector3Int),
    typeof(Gale.Matrix2D),
    typeof(Gale.Rect),
    typeof(Gale.Color),
    typeof(Gale.Maths),
    typeof(Gale.GameRandom),
    typeof(Gale.Texture2D),
    typeof(Gale.ISceneDrawable),
    typeof(Gale.DrawList),
    typeof(Gale.DrawCommand),
    typeof(Gale.Camera),
    typeof(Gale.Renderer),
    typeof(Gale.Sprite),
    typeof(Gale.SpriteSheet),
    typeof(Gale.SpriteRenderer),
    typeof(Gale.SpriteAnimation),
    typeof(Gale.AssetBundle),
    typeof(Gale.AssetBundleManifest),
    typeof(Gale.TextAsset),
    typeof(Gale.AudioClip),
    typeof(Gale.AudioSource),
    typeof(Gale.AudioListener),
    typeof(Gale.YieldInstruction),
    typeof(Gale.AsyncOperation),
    typeof(Gale.WaitSeconds),
    typeof(Gale.WaitEndOfFrame),
    typeof(Gale.FrameTask),
    typeof(Gale.Input),
    typeof(Gale.InputState),
    typeof(Gale.Time),
    typeof(Gale.Screen),
    typeof(Gale.Application),
    typeof(Gale.Preferences),
    typeof(Gale.Log),
    typeof(Gale.JsonRecordReader),
    typeof(Gale.HttpRequest),
    typeof(Gale.HttpSendOperation),
    typeof(Gale.DownloadBuffer),
    typeof(Gale.Gui),
    typeof(Gale.GuiLayout),
    typeof(Gale.GuiLayoutOption),
    typeof(Gale.GuiContent),
    typeof(Gale.GuiStyle),
    typeof(Gale.GuiStyleState))]
[ExposedClasses( // The host: the game-server client.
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
[ExposedClasses( // The tween library: its per-module extension classes and its wait instructions.
    )]
[ExposedClasses( // The engine's UI: controls and the UI event system.
    typeof(Gale.UI.UiTextBase),
    typeof(Gale.UI.UiText),
    typeof(Gale.UI.UiTextLabel),
    typeof(Gale.UI.UiSlider),
    typeof(Gale.BaseEventData),
    typeof(Gale.PointerEventData))]
[ExposedClasses( // The tween library: its core and extension classes.
    )]
[ExposedClasses( // The JSON library: documents and nodes. The client's JSON objects bring a wrapper written by hand.
    typeof(System.Text.Json.Nodes.JsonNode),
    typeof(System.Text.Json.Nodes.JsonObject),
    typeof(System.Text.Json.Nodes.JsonArray),
    typeof(System.Text.Json.Nodes.JsonValue),
    typeof(System.Text.Json.Nodes.JsonNodeOptions),
    typeof(System.Text.Json.JsonDocument),
    typeof(System.Text.Json.JsonDocumentOptions),
    typeof(System.Text.Json.JsonElement),
    typeof(System.Text.Json.JsonElement.ArrayEnumerator),
    typeof(System.Text.Json.JsonElement.ObjectEnumerator),
    typeof(System.Text.Json.JsonProperty),
    typeof(System.Text.Json.JsonException),
    typeof(System.Text.Json.JsonSerializerOptions),
    typeof(System.Text.Json.JsonReaderOptions),
    typeof(System.Text.Json.JsonWriterOptions),
    typeof(System.Text.Json.Utf8JsonWriter))]
[ExposedClasses( // The host: the rest of its classes.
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
[ExposedClasses( // The class library: addresses, the delegate base class, dates and times.
    typeof(System.Uri),
    typeof(System.Delegate),
    typeof(System.DateTime))]
[ExposedClasses( // The engine's text rendering.
    typeof(Gale.RichText),
    typeof(Gale.RichTextRun),
    typeof(Gale.RichTextLayout),
    typeof(Gale.ITextMeasurer))]
[ExposedClasses( // The engine's tile maps.
    typeof(Gale.Tilemap),
    typeof(Gale.TilemapRenderer))]
[ExposedClasses( // The class library: the string reader.
    typeof(System.IO.StringReader))]
public static partial class AutoStaticCodeRegister
{
}
