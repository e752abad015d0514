namespace Glimmora.WindowTests;

/// <summary>The ad stand-ins' state of a player who answered the consent form in an earlier run.</summary>
static class AdsSetup
{
    /// <summary>Writes it into <paramref name="data"/>, so the first start shows no consent form over the machine.</summary>
    public static void PastConsent(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "ads.json"), """{"consentStatus": "obtained"}""");
    }
}
