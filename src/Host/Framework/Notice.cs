/// <summary>The names of the framework's messages.</summary>
public class Notice
{
    public const string CHECK_VERSION = "CheckVersion";
    public const string START_UP = "StartUp";
    public const string EXTRACT_START = "ExtractStart";
    public const string EXTRACT_PROCESS = "ExtractProcess";
    public const string EXTRACT_FINISH = "ExtractFinish";
    public const string UPDATE_START = "UpdateStart";

    // The value differs from the constant's name; views and scripts match on the value.
    public const string UPDATE_PROCESS = "UpdateExtract";
    public const string UPDATE_FINISH = "UpdateFinish";
    public const string SHOW_INFO = "ShowInfo";
    public const string SHOW_ERROR = "ShowError";
}
