using Gale;

/// <summary>Relays its object's engine events to script callbacks that the scripts set on its fields.</summary>
public class JsBehaviour : Behaviour
{
    public Action? JsAwake;
    public Action? JsStart;
    public Action? JsUpdate;
    public Action? JsOnDestroy;
    public Action? JsOnEnable;
    public Action? JsOnDisable;
    public Action? JsOnMouseDown;
    public Action? JsOnMouseDrag;
    public Action? JsOnMouseUp;
    public Action<bool>? JsOnApplicationPause;
    public Action? JsOnApplicationQuit;

    protected override void Awake() => JsAwake?.Invoke();

    protected override void Start() => JsStart?.Invoke();

    protected override void Update() => JsUpdate?.Invoke();

    protected override void OnEnable() => JsOnEnable?.Invoke();

    protected override void OnDisable() => JsOnDisable?.Invoke();

    protected override void OnMouseDown() => JsOnMouseDown?.Invoke();

    protected override void OnMouseDrag() => JsOnMouseDrag?.Invoke();

    protected override void OnMouseUp() => JsOnMouseUp?.Invoke();

    protected override void OnApplicationPause(bool paused) => JsOnApplicationPause?.Invoke(paused);

    protected override void OnApplicationQuit() => JsOnApplicationQuit?.Invoke();

    /// <summary>
    /// Calls the destroy callback, then drops the lifecycle callbacks (not the enable, disable and mouse ones).
    /// A throwing destroy callback leaves every field as it was.
    /// </summary>
    protected override void OnDestroy()
    {
        JsOnDestroy?.Invoke();
        JsAwake = null;
        JsStart = null;
        JsUpdate = null;
        JsOnDestroy = null;
        JsOnApplicationPause = null;
        JsOnApplicationQuit = null;
    }
}
