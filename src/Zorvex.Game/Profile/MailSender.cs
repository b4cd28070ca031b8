using System.Net;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Profile;

/// <summary>The bug report: a mail link to the support address with a fixed subject and greeting.</summary>
public sealed class MailSender : Behaviour
{
    public const string Subject = "Report Bug Zorvex";
    public const string Body = "Hi Pelmar,\r\nIssue:";

    public void SendEmail()
    {
        var services = PlatformServices.Current;
        services.LinkOpener.Open(MailLink(services.Settings.SupportMailAddress));
    }

    /// <summary>The mail link to <paramref name="address"/>; the address goes in as it is.</summary>
    public static string MailLink(string address) =>
        "mailto:" + address + "?subject=" + MyEscapeURL(Subject) + "&body=" + MyEscapeURL(Body);

    /// <summary>URL escaping for a mail link: UTF-8 percent escapes, with a space as "%20" instead of "+".</summary>
    public static string MyEscapeURL(string URL) => WebUtility.UrlEncode(URL).Replace("+", "%20");
}
