using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Multiplayer;

/// <summary>The room's chat lines, newest on top, each gone 10 s after it arrived.</summary>
public sealed class ChatCanvas : Component
{
    public GameObject? chatTextItem;
    public float DestroyTime = 10f;

    protected override void Start()
    {
        // Lines placed in the scene as examples go; the template stays.
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject != chatTextItem) Destroy(child.GameObject);
    }

    /// <summary>Replaces the angle brackets so that no received text can format the line.</summary>
    public static string Defuse(string s) => (s ?? "").Replace('<', '\u02C2').Replace('>', '\u02C3');

    /// <summary>The text of a line of one kind; null for a kind that has none (the line keeps the template's text).</summary>
    public static string? LineText(string type, string data, string nick, string numb)
    {
        data = Defuse(data);
        return type switch
        {
            "msg" => "<color=#ff00baFF>" + nick + "</color><color=#38fdffff>#" + numb + ":</color> " + data,
            "info" => "<color=#18ff00FF>Info:</color> " + data,
            "king" => "<color=#FFCD00FF>Leader:</color> " + data,
            "notification" => "<color=#0066ffff>Notification:</color> " + data,
            _ => null,
        };
    }

    public void AddChat(string type, string data, string nick, string numb)
    {
        if (chatTextItem is null) return;
        var line = Instantiate(chatTextItem, Transform);
        line.Name = "ChatLine";
        line.Transform.SetSiblingIndex(0);
        line.SetActive(true);
        var item = line.GetComponent<ChatTextItem>();
        // A nick travels as the player typed it; only its brackets are made harmless here.
        var text = LineText(type, data, Defuse(nick), Defuse(numb));
        if (text is not null && item?.chatText is not null) item.chatText.Value = text;
        item?.StartDestroy(DestroyTime);
    }
}

/// <summary>One chat line.</summary>
public sealed class ChatTextItem : Component
{
    public UiText? chatText;

    public void StartDestroy(float sec) => Invoke(Remove, sec);

    private void Remove() => Destroy(GameObject);
}

/// <summary>Copies the chat input's text into a text (a preview of the line being typed).</summary>
public sealed class CanvasTextChat : Component
{
    public UiText? txtChat;
    public InputField? txtInput;

    public void TextWrite()
    {
        if (txtChat is not null && txtInput is not null) txtChat.Value = ChatCanvas.Defuse(txtInput.Value);
    }
}
