/*
 * Plays the SDK's side in the channel tests by turning most calls into text lines, kept in call
 * order for a test to compare.
 */
namespace Kx.Client.Tests.channel;

/// <summary>A platform activity that records the SDK calls made on it.</summary>
public sealed class RecordingActivity
{
    public List<string> Calls { get; } = [];

    public bool login()
    {
        Calls.Add("login");
        return true;
    }

    public bool pay(string paramsJson)
    {
        Calls.Add("pay " + paramsJson);
        return true;
    }

    public void sdkCommonInvoke(int id, string json) => Calls.Add($"sdkCommonInvoke {id} {json}");

    public void tapTapOpenReview() => Calls.Add("tapTapOpenReview");

    public void alertMessage(string title, string message, string btnStr) => Calls.Add($"alertMessage {title}|{message}|{btnStr}");

    /// <summary>
    /// Left out of Calls, so a language lookup cannot disturb a test that compares the whole list.
    /// </summary>
    public string getLanguage() => Language;

    public string Language { get; set; } = string.Empty;

    /// <summary>
    /// Throws on every call, so a test can see the manager answer 0 and log the message.
    /// </summary>
    public int getChannelId() => throw new InvalidOperationException("SDK not ready");
}
