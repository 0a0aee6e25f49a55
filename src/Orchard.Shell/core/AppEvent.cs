// Message keys of the start-up screens.
using Orchard.Lua;
namespace Framework;

// Scripts may make an instance (New); it carries nothing, the keys are on the class.
[LuaExport]
public sealed class AppEvent
{
    public const string ShowExtractConfirm = "event_show_extract_confirm";
    public const string ShowLoadingBarLabel = "event_show_loading_label";
    public const string PlayLoadingBarProgress = "event_play_loading_progress";
    public const string StopLoadingBarProgress = "event_stop_loading_progress";
    public const string ShowLoadingBar = "event_show_loading_bar";
    public const string HideLoadingBar = "event_hide_loading_bar";
    public const string DestroyLoadingBar = "event_destroy_loading_bar";
    public const string EnterLobby = "event_enter_lobby";
    public const string ExitLobby = "event_exit_lobby";
}
