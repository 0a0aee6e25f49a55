// The start-up loading bar: a label, a progress bar with its percentage, driven by bus messages.
using Orchard.Engine;
using Orchard.Ui;

namespace Framework;

public class LoadingBar : View, IMessage
{
    public const string LoadingTextName = "LoadingText";
    public const string ProgressBarName = "ProgressBar";
    public const string ProgressTextName = "ProText";

    [NotSerialized] public Label? loadingText;
    [NotSerialized] public ProgressBar? progressBar;
    [NotSerialized] public Label? progressText;
    /// <summary>The last label text shown.</summary>
    [NotSerialized] public string msg = string.Empty;

    // Set by the first message: a show that arrives before this screen's first frame (the boot
    // sequence may start first) must not be undone by the first-frame hide.
    private bool _driven;

    protected override void Awake()
    {
        base.Awake();
        loadingText = ChildLookup.Require<Label>(SceneObject, LoadingTextName);
        progressBar = ChildLookup.Require<ProgressBar>(SceneObject, ProgressBarName);
        progressText = ChildLookup.Require<Label>(progressBar.SceneObject, ProgressTextName);
    }

    protected override void Start()
    {
        if (_driven) return;
        ShowLabel(false);
        ShowBar(false);
    }

    private void ShowLabel(bool show) => loadingText?.SceneObject.SetActive(show);
    private void ShowBar(bool show) => progressBar?.SceneObject.SetActive(show);

    /// <summary>Shows the percentage for <paramref name="pro"/> (0..1).</summary>
    public void SetProgressText(float pro)
    {
        if (progressText is not null) progressText.Text = UITextUtils.FormatProgress(pro);
    }

    private void SetLabel(string text)
    {
        msg = text ?? string.Empty;
        if (loadingText is not null) loadingText.Text = msg;
    }

    private UIProgressFillAmount? FillAmount => progressBar?.GetComponent<UIProgressFillAmount>();

    public void OnMessage(IEventData<string> data)
    {
        if (data.eventKey is AppEvent.ShowLoadingBar or AppEvent.ShowLoadingBarLabel or AppEvent.HideLoadingBar) _driven = true;
        switch (data.eventKey)
        {
            case AppEvent.ShowLoadingBar:
            {
                var m = data.GetMessage<EventData<string, string, float>>();
                if (m is null) return;
                SetLabel(m.eventData1);
                if (progressBar is not null) progressBar.Value = m.eventData2;
                SetProgressText(m.eventData2);
                ShowLabel(true);
                ShowBar(true);
                break;
            }
            case AppEvent.ShowLoadingBarLabel:
            {
                var m = data.GetMessage<EventData<string, string>>();
                if (m is null) return;
                SetLabel(m.eventData);
                ShowBar(false);
                ShowLabel(true);
                break;
            }
            case AppEvent.HideLoadingBar:
                ShowLabel(false);
                ShowBar(false);
                break;
            case AppEvent.DestroyLoadingBar:
                SceneObject.Destroy();
                break;
            case AppEvent.PlayLoadingBarProgress:
            {
                var m = data.GetMessage<EventData<string, float, float, float>>();
                if (m is null) return;
                FillAmount?.Play(m.eventData2, m.eventData1, m.eventData3 == 1f);
                break;
            }
            case AppEvent.StopLoadingBarProgress:
                FillAmount?.Stop();
                break;
        }
    }
}
