using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>What a service screen shows when its load fails: a heading, the failure's words and a Retry button.</summary>
public sealed class ServiceErrorBox
{
    public static readonly Color BOX = new(0.32f, 0.1f, 0.12f, 0.92f);
    public static readonly Color EDGE = new(0.95f, 0.42f, 0.38f, 0.7f);

    private ServiceErrorBox(Image root, Text message, Button retry)
    {
        Root = root;
        Message = message;
        Retry = retry;
    }

    public Image Root { get; }

    public Text Message { get; }

    public Button Retry { get; }

    public bool IsShown => Root.SceneObject.ActiveSelf;

    /// <summary>A hidden box of a fixed size, placed from the top-left corner of <paramref name="card"/>.</summary>
    public static ServiceErrorBox Build(Component card, string heading, string retryLabel, Action onRetry, float x, float y, float width, float height)
    {
        var root = UiFactory.Panel(card, "ErrorBox", BOX, cornerRadius: 10f).Anchors(0f, 0f).At(x, y).Size(width, height);
        root.OutlineWidth = 1.5f;
        root.OutlineColor = EDGE;
        MenuStyle.Line(root, "Heading", heading, 24f, 20f, width - 48f, 36f, 24f, TextAlignment.MiddleCenter);
        var message = MenuStyle.Line(root, "Message", "", 24f, 64f, width - 48f, height - 152f, 18f, TextAlignment.UpperCenter, MenuStyle.TEXT_DIM);
        message.WordWrap = true;
        // The words come from the service, not from the game: they are shown as they are.
        message.RichText = false;
        var retry = MenuStyle.Action(root, "Retry", retryLabel, onRetry, 200f, 52f, 22f, MenuStyle.ACCENT_WARM)
            .Anchors(0.5f, 1f).At(0f, -24f);
        root.SceneObject.SetActive(false);
        return new ServiceErrorBox(root, message, retry);
    }

    public void Show(string message)
    {
        Message.Value = message;
        Root.SceneObject.SetActive(true);
    }

    public void Hide() => Root.SceneObject.SetActive(false);
}
