// The confirmation dialog of the start-up flow: shows itself on request with a small pop-in,
// runs the routine it was given on confirm, and quits the application on cancel or close.
using System.Collections;
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Ui;

namespace Framework;

public class ExtractDialog : View, IMessage
{
    public const string SubmitButtonName = "BtnSubmit";
    public const string CancelButtonName = "BtnCancel";
    public const string CloseButtonName = "BtnClose";

    /// <summary>The routine of the last confirm request; confirm runs it (it is kept afterwards). Held by the current game's shell context.</summary>
    public static IEnumerator? task { get => ShellContext.Current.ExtractTask; set => ShellContext.Current.ExtractTask = value; }

    protected override void Awake()
    {
        base.Awake();
        EventListener.Get(Button(SubmitButtonName)).onClick = _ => OnConfirm();
        EventListener.Get(Button(CloseButtonName)).onClick = _ => OnCancel();
        EventListener.Get(Button(CancelButtonName)).onClick = _ => OnCancel();
        // Listening from now on, but not shown until a request comes.
        SceneObject.SetActive(false);
    }

    private SceneObject Button(string name)
        => ChildLookup.Find(SceneObject, name) ?? throw new InvalidOperationException($"'{Name}' has no child named \"{name}\".");

    public void OnMessage(IEventData<string> data)
    {
        if (data.eventKey != AppEvent.ShowExtractConfirm) return;
        var m = data.GetMessage<EventData<string, IEnumerator>>();
        if (m is null) return;
        Shell.ExtractTask = m.eventData;
        // The dialog is inactive while it waits, so the pop-in runs on the view manager.
        var owner = (Behaviour?)viewMgr;
        if (owner is not null && owner.IsActiveAndEnabled) owner.StartRoutine(Show());
        else World.StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        yield return new WaitSeconds(0.1f);
        if (SceneObject.IsDestroyed) yield break;
        SceneObject.SetActive(true);
        var t = Transform;
        t.LocalScale = new Vector3(0.1f);
        t.LocalPosition = new Vector3(t.LocalPosition.X, t.LocalPosition.Y, 0f);
        TweenEngine.Of(World).ScaleTo(t, 1f, 0.3f).SetEase(Ease.OutBack);
    }

    /// <summary>Runs the received routine on the view manager and hides the dialog.</summary>
    public void OnConfirm()
    {
        if (Shell.ExtractTask is { } task) (viewMgr ?? throw new InvalidOperationException("The view manager is missing.")).StartRoutine(task);
        SceneObject.SetActive(false);
    }

    /// <summary>Ends the application.</summary>
    public void OnCancel() => World.Application.Quit();
}
