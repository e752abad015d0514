/*
 * Holds a UTC instant and a time zone and serves both through TimeProvider; only the setters and
 * Advance change them.
 */
namespace Glimmora.Engine;

/// <summary>A clock that moves only when told: "now" for headless runs and tests.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    DateTimeOffset _utcNow;
    TimeZoneInfo _zone;

    public ManualTimeProvider(DateTimeOffset utcNow, TimeZoneInfo? zone = null)
    {
        // Normalised to offset zero, as in SetUtcNow, so GetUtcNow returns UTC whatever offset
        // came in.
        _utcNow = utcNow.ToUniversalTime();
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow() => _utcNow;
    public override TimeZoneInfo LocalTimeZone => _zone;

    public void SetUtcNow(DateTimeOffset now) => _utcNow = now.ToUniversalTime();
    public void SetLocalTimeZone(TimeZoneInfo zone) => _zone = zone;
    public void Advance(TimeSpan by) => _utcNow += by;
}
