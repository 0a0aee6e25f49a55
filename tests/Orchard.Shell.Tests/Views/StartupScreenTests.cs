using System.Collections;
using System.Numerics;
using System.Text;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Shell.Tests.Net;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Views;

public class StartupScreenTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();

    public void Dispose()
    {
        ExtractDialog.task = null;
        _s.Dispose();
    }

    private Messager<string> Bus => _s.App.messager;

    // ---- loading bar ----

    private (LoadingBar Bar, Label Text, ProgressBar Progress, Label ProText) NewLoadingBar(bool withFill = false)
    {
        var o = _s.Child(_s.TipsCamera, "LoadingBar");
        var text = _s.Child(o, "LoadingText").AddComponent<Label>();
        var barObject = _s.Child(o, "ProgressBar");
        var progress = barObject.AddComponent<ProgressBar>();
        var proText = _s.Child(barObject, "ProText").AddComponent<Label>();
        if (withFill) barObject.AddComponent<UIProgressFillAmount>();
        return (o.AddComponent<LoadingBar>(), text, progress, proText);
    }

    private static bool Shown(Component c) => c.SceneObject.ActiveSelf;

    [Fact]
    public void The_loading_bar_shows_the_bar_or_only_the_label_and_hides_both()
    {
        var (bar, text, progress, proText) = NewLoadingBar();
        _s.Step();
        Assert.False(Shown(text) || Shown(progress));

        Bus.Broadcast(AppEvent.ShowLoadingBar, "Extracting", 0.25f);
        Assert.Equal(("Extracting", "Extracting", 0.25f, "25.0%"), (text.Text, bar.msg, progress.Value, proText.Text));
        Assert.True(Shown(text) && Shown(progress));

        Bus.Broadcast(AppEvent.ShowLoadingBarLabel, "Starting...");
        Assert.Equal(("Starting...", "Starting..."), (text.Text, bar.msg));
        Assert.True(Shown(text));
        Assert.False(Shown(progress));

        Bus.Broadcast(AppEvent.HideLoadingBar);
        Assert.False(Shown(text) || Shown(progress));

        Bus.Broadcast(AppEvent.ShowLoadingBar, "Done", 1.5f);
        Assert.Equal("100%", proText.Text);
        Bus.Broadcast("event_nobody_knows");
        Assert.Equal("Done", text.Text);
    }

    [Fact]
    public void A_label_shown_before_the_first_frame_is_not_hidden_by_it()
    {
        var (_, text, _, _) = NewLoadingBar();
        Bus.Broadcast(AppEvent.ShowLoadingBarLabel, "Extracting");
        _s.Step();
        Assert.True(Shown(text));
    }

    [Fact]
    public void The_destroy_message_removes_the_bar_at_the_end_of_the_frame()
    {
        var (bar, text, _, _) = NewLoadingBar();
        _s.Step();
        Bus.Broadcast(AppEvent.DestroyLoadingBar);
        Assert.False(bar.SceneObject.IsDestroyed);
        Bus.Broadcast(AppEvent.ShowLoadingBarLabel, "still listening");
        Assert.Equal("still listening", text.Text);
        _s.Step();
        Assert.True(bar.SceneObject.IsDestroyed);
        Bus.Broadcast(AppEvent.ShowLoadingBarLabel, "gone");
        Assert.Equal("still listening", text.Text);
    }

    [Fact]
    public void Progress_messages_drive_the_animated_fill_bar()
    {
        var (_, _, progress, _) = NewLoadingBar(withFill: true);
        var fill = progress.GetComponent<UIProgressFillAmount>()!;
        _s.Step();
        Bus.Broadcast(AppEvent.ShowLoadingBar, "", 0f);
        Bus.Broadcast(AppEvent.PlayLoadingBarProgress, 0.5f, 1f, 1f);
        Assert.True(fill.Enabled);
        _s.Step(2, 0.25);
        Assert.Equal(0.25f, progress.Value, 3);
        Bus.Broadcast(AppEvent.StopLoadingBarProgress);
        _s.Step(1, 0.25);
        Assert.Equal(0f, progress.Value);
        Assert.False(fill.Enabled);
    }

    [Fact]
    public void Progress_messages_without_a_fill_bar_do_nothing()
    {
        using var logs = new LogCapture();
        var (_, _, progress, _) = NewLoadingBar();
        _s.Step();
        Bus.Broadcast(AppEvent.ShowLoadingBar, "", 0.3f);
        Bus.Broadcast(AppEvent.PlayLoadingBarProgress, 0.9f, 1f, 1f);
        Bus.Broadcast(AppEvent.StopLoadingBarProgress);
        _s.Step(4, 0.25);
        Assert.Equal(0.3f, progress.Value);
        Assert.DoesNotContain(logs.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_loading_bar_without_its_parts_fails_to_create()
    {
        using var logs = new LogCapture();
        var o = _s.Child(_s.TipsCamera, "Broken");
        _s.Child(o, "LoadingText").AddComponent<Label>();
        o.AddComponent<LoadingBar>();
        Assert.Contains(logs.Lines, l => l.Message.Contains("\"ProgressBar\""));
    }

    // ---- start screen ----

    private (StartView View, TextureWidget Login, TextureWidget Lobby) NewStartView()
    {
        var o = _s.Child(_s.ViewCamera, "StartView");
        var login = _s.Child(o, "LoginBackground").AddComponent<TextureWidget>();
        var lobby = _s.Child(o, "LobbyBackground").AddComponent<TextureWidget>();
        return (o.AddComponent<StartView>(), login, lobby);
    }

    private void StoreRecord(string json)
        => _s.World.Preferences.SetString(AppConfig.BgListKey, Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));

    private string StorePicture(int w, int h)
    {
        var bytes = TestImages.Png(w, h);
        string dir = XUtils.GetResTexturePath();
        Directory.CreateDirectory(dir);
        string name = XUtils.MD5file(bytes) + ".png";
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
        return "https://cdn.example/" + name;
    }

    [Fact]
    public void The_lobby_messages_switch_the_backgrounds()
    {
        var (view, login, lobby) = NewStartView();
        Bus.Broadcast(AppEvent.EnterLobby);   // before the first frame: the backgrounds are found then
        Assert.Equal((false, true), (Shown(login), Shown(lobby)));
        _s.Step();
        Bus.Broadcast(AppEvent.ExitLobby);
        Assert.Equal((true, false), (Shown(login), Shown(lobby)));
        view.SetView(true);
        Assert.Equal((false, true), (Shown(login), Shown(lobby)));
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData(null, false)]
    [InlineData("1", true)]
    public void The_background_record_puts_stored_pictures_on_the_backgrounds_unless_its_type_is_0(string? type, bool loaded)
    {
        string start = StorePicture(4, 2), lobbyUrl = StorePicture(2, 4);
        string typePart = type is null ? "" : $"\"type\":\"{type}\",";
        StoreRecord($"{{{typePart}\"start_url\":\"{start}\",\"lobby_url\":\"{lobbyUrl}\"}}");
        var (_, login, lobby) = NewStartView();
        _s.Step();
        Assert.Equal(loaded, login.Texture is not null);
        Assert.Equal(loaded, lobby.Texture is not null);
        if (loaded) Assert.Equal((4, 2, 2, 4), (login.Texture!.Width, login.Texture.Height, lobby.Texture!.Width, lobby.Texture.Height));
    }

    [Fact]
    public void A_background_record_that_is_not_json_leaves_the_packaged_backgrounds()
    {
        using var logs = new LogCapture();
        StoreRecord("{not json");
        var (_, login, lobby) = NewStartView();
        _s.Step();
        Assert.Null(login.Texture);
        Assert.Null(lobby.Texture);
        Assert.Contains(logs.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    // ---- confirmation dialog ----

    private ExtractDialog NewDialog()
    {
        var o = _s.Child(_s.TipsCamera, "ExtractDialog");
        o.Transform.LocalPosition = new Vector3(0, 0, 100000);
        foreach (var name in new[] { "BtnSubmit", "BtnCancel", "BtnClose" }) _s.Child(o, name);
        return o.AddComponent<ExtractDialog>();
    }

    private static void Click(ExtractDialog d, string button)
        => ((IClickHandler)d.Transform.Find(button)!.SceneObject.GetComponent<EventListener>()!).OnClick();

    private static IEnumerator Mark(List<string> log, string what)
    {
        log.Add(what + ":begin");
        yield return null;
        log.Add(what + ":end");
    }

    [Fact]
    public void A_confirm_request_pops_the_dialog_in_and_confirm_runs_only_the_latest_routine()
    {
        var d = NewDialog();
        Assert.False(d.SceneObject.ActiveSelf);
        var log = new List<string>();
        Bus.Broadcast<IEnumerator>(AppEvent.ShowExtractConfirm, Mark(log, "first"));
        Bus.Broadcast<IEnumerator>(AppEvent.ShowExtractConfirm, Mark(log, "second"));

        _s.Step(1, 0.05);
        Assert.False(d.SceneObject.ActiveSelf);
        _s.Step(2, 0.05);
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.Equal(0f, d.Transform.LocalPosition.Z);
        Assert.InRange(d.Transform.LocalScale.X, 0.1f, 0.99f);   // popping in from 0.1
        float most = 0f;
        for (int i = 0; i < 10; i++) { _s.Step(1, 0.05); most = Math.Max(most, d.Transform.LocalScale.X); }
        Assert.True(most > 1f);   // overshoots before settling
        Assert.Equal(1f, d.Transform.LocalScale.X, 3);

        Click(d, "BtnSubmit");
        Assert.False(d.SceneObject.ActiveSelf);
        _s.Step(2);
        Assert.Equal(new[] { "second:begin", "second:end" }, log);
        Assert.False(_s.World.Application.IsQuitRequested);
    }

    [Theory]
    [InlineData("BtnCancel")]
    [InlineData("BtnClose")]
    public void Cancel_and_close_quit_the_application(string button)
    {
        var d = NewDialog();
        Bus.Broadcast<IEnumerator>(AppEvent.ShowExtractConfirm, Mark(new List<string>(), "x"));
        _s.Step(3, 0.05);
        Click(d, button);
        Assert.True(_s.World.Application.IsQuitRequested);
    }
}
