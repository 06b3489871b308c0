using System.Globalization;
using Tavlimo.Engine;
using Tavlimo.Online;

namespace Tavlimo.Ads;

/// <summary>
/// Sharing a friend room's code and rating the game. The desktop has no share sheet: its own small "Share Via"
/// panel offers the code's digits on the clipboard, or a mail draft through the system's mail handler.
/// </summary>
public sealed class Share : Behaviour
{
    public const string ChooserTitle = "Share Via";
    public const string Subject = "Tavlimo Room Code";

    public string subject = "";
    public string body = "";
    public SceneObject? sharePanel;
    public TextWidget? shareText;

    /// <summary>The store page the rate button opens (the operator's setting).</summary>
    public string storePage = "";

    protected override void OnCreated() => subject = Subject;

    /// <summary>The share button: the room code just drawn (0 before any) in the panel.</summary>
    public void OnAndroidTextSharingClick()
    {
        body = OnlinePun.Random.ToString(CultureInfo.InvariantCulture);
        if (shareText != null) shareText.Text = "Room code " + body;
        sharePanel?.SetActive(true);
    }

    public void OniOSTextSharingClick() { }

    public void CopyCode()
    {
        App.Platform.ClipboardText = body;
        closeShare();
    }

    public void EmailCode()
    {
        App.Platform.OpenUrl(MailLink(subject, body));
        closeShare();
    }

    public void closeShare() => sharePanel?.SetActive(false);

    /// <summary>A mail draft with the subject and the text, each encoded for the link.</summary>
    public static string MailLink(string subject, string text) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(text);

    /// <summary>Opens the store page, when it is a web address.</summary>
    public void RateUs()
    {
        if (Uri.TryCreate(storePage, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            App.Platform.OpenUrl(storePage);
    }
}
