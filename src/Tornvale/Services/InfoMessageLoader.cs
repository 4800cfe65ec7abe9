using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Services;

/// <summary>
/// Fetches the info-message file once at start and shows either an update message (running version older than
/// the newest release) or an announcement, in place of the whole user interface. Any failure shows nothing.
/// Configure its fields on an inactive object, then activate it: creation starts the fetch.
/// </summary>
public sealed partial class InfoMessageLoader : Component
{
    public const string PATH_SEGMENT = "tornvale/";

    public string XmlFileName = "info_messages.xml";
    public UiRootSwitch? AllGUI;
    public Image? Panel;
    public Text? Text;
    public RectTransform? UpdatePanel;
    public RectTransform? MessagePanel;

    /// <summary>Opens the announcement's page; shown only when the announcement carries an http or https link.</summary>
    public Button? LinkButton;
    public bool Started;

    // Deployment and platform, set before activation.
    public string? BaseAddress;
    public string AppVersion = "0.0.0";
    public string LanguageCode = "en";
    public IHttpGet? Http;
    public IStorePage? StorePage;
    public ILinkOpener? Links;
    public IToasts? Toasts;
    public string StoreUnavailableText = "";

    /// <summary>False while the message would get in the way (a battle); it then waits until this turns true.</summary>
    public Func<bool>? CanShow;

    private bool m_Answered;
    private Uri? m_Link;
    private (bool Update, Info Info)? m_Pending;

    /// <summary>The entry being shown, or null.</summary>
    public Info? Shown { get; private set; }

    public bool ShownIsUpdate { get; private set; }

    public Uri? Link => m_Link;

    protected override void Awake()
    {
        if (Started) return;
        Panel?.SceneObject.SetActive(false);
        UpdatePanel?.SceneObject.SetActive(false);
        MessagePanel?.SceneObject.SetActive(true);
        StartFetch();
        Started = true;
    }

    protected override void Update()
    {
        if (m_Pending is { } pending && (CanShow?.Invoke() ?? true))
        {
            m_Pending = null;
            Show(pending.Update, pending.Info);
        }
        if (Panel != null && Panel.SceneObject.ActiveSelf && Scene.Input.GetKeyDown(Key.Escape)) cb_Close();
    }

    private void StartFetch()
    {
        var url = InfoAddress(BaseAddress, XmlFileName);
        if (url == null)
        {
            Scene.Log.Info(string.IsNullOrWhiteSpace(BaseAddress)
                ? "InfoMessageLoader: no info address is configured; nothing is fetched"
                : "InfoMessageLoader: the info address is not an http or https address; nothing is fetched");
            return;
        }
        Scene.Log.Info("Current language -> " + LanguageCode);
        Scene.Log.Info("App version -> " + AppVersion);
        if (Http == null) return;
        Http.Get(url, OnAnswer);
    }

    /// <summary>Base address, the fixed path segment and the file name; null unless the base is an absolute http(s) address.</summary>
    public static string? InfoAddress(string? baseAddress, string fileName)
    {
        if (string.IsNullOrWhiteSpace(baseAddress)) return null;
        string root = baseAddress.Trim();
        if (!root.EndsWith('/')) root += "/";
        if (!IsWebAddress(root, out _)) return null;
        return root + PATH_SEGMENT + fileName;
    }

    /// <summary>True for an absolute http or https address; every other scheme is refused.</summary>
    public static bool IsWebAddress(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The answer arrives once; a second one (or one after the scene moved on) is ignored.</summary>
    public void OnAnswer(string? body)
    {
        if (m_Answered || IsDestroyed) return;
        m_Answered = true;
        if (string.IsNullOrEmpty(body))
        {
            Scene.Log.Info("InfoMessageLoader: no info file (no answer or an empty one)");
            return;
        }
        if (!LoadFromXml(body, out var container))
        {
            Scene.Log.Warning("InfoMessageLoader: the info file could not be read; nothing is shown");
            return;
        }
        if (!TryChoose(container!, AppVersion, LanguageCode, out bool update, out var info))
        {
            Scene.Log.Info("InfoMessageLoader: no message for this version and language");
            return;
        }
        if (CanShow?.Invoke() ?? true) Show(update, info!);
        else m_Pending = (update, info!);
    }

    private void Show(bool update, Info info)
    {
        Shown = info;
        ShownIsUpdate = update;
        m_Link = null;
        if (!update && !string.IsNullOrWhiteSpace(info.Link))
        {
            if (IsWebAddress(info.Link, out var link)) m_Link = link;
            else Scene.Log.Info("InfoMessageLoader: the announcement's link is not an http or https address; ignored");
        }
        AllGUI?.Hide();
        Panel?.SceneObject.SetActive(true);
        if (Text != null) Text.Value = info.Message ?? "";
        UpdatePanel?.SceneObject.SetActive(update);
        MessagePanel?.SceneObject.SetActive(!update);
        LinkButton?.SceneObject.SetActive(m_Link != null);
        Scene.Log.Info(update ? "InfoMessageLoader: update message shown" : "InfoMessageLoader: announcement shown");
        FocusFirst(update ? UpdatePanel : MessagePanel);
    }

    private void FocusFirst(RectTransform? panel)
    {
        var events = Scene.FindObjectOfType<UiEventSystem>();
        var button = panel?.SceneObject.GetComponentInChildren<Button>();
        if (events != null && button != null) events.SetFocus(button);
    }

    /// <summary>Opens this game's page in the store; bound to the update button.</summary>
    public void OpenMarket()
    {
        if (StorePage == null || !StorePage.Open()) ShowStoreUnavailable();
    }

    /// <summary>Opens the announcement's link; only an http or https address is ever handed on.</summary>
    public void cb_OpenLink()
    {
        if (m_Link == null || Links == null) return;
        if (!Links.Open(m_Link)) ShowStoreUnavailable();
    }

    /// <summary>Closes the message and brings the game's interface back.</summary>
    public void cb_Close()
    {
        if (Panel == null || !Panel.SceneObject.ActiveSelf) return;
        Panel.SceneObject.SetActive(false);
        AllGUI?.Show();
    }

    private void ShowStoreUnavailable()
    {
        if (StoreUnavailableText.Length > 0) Toasts?.Show(StoreUnavailableText);
    }
}
