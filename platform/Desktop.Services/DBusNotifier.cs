using Glimmora.Engine;
using Glimmora.Services;
using Tmds.DBus.Protocol;

namespace Glimmora.Desktop;

/// <summary>
/// Shows notifications through the desktop's notification server: the freedesktop Notifications
/// interface on the session bus. Connects on first use and again after a failure.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>The name of the installed desktop entry (glimmora.desktop) and of the game's icon in the icon theme.</summary>
    const string DesktopEntry = "glimmora";

    readonly string _appName;
    readonly SemaphoreSlim _gate = new(1, 1);
    DBusConnection? _connection;
    bool? _markup;

    public DBusNotifier(string appName) => _appName = appName;

    public async Task<string?> ShowAsync(DesktopNotice notice)
    {
        var address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection == null)
            {
                var c = new DBusConnection(address);
                try { await c.ConnectAsync().ConfigureAwait(false); }
                catch
                {
                    c.Dispose();
                    throw;
                }
                _connection = c;
            }
            _markup ??= (await Capabilities(_connection).ConfigureAwait(false)).Contains("body-markup");
            await _connection.CallMethodAsync(Notify(_connection, notice, _markup.Value), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            return null;
        }
        catch (DBusErrorReplyException e)
        {
            // The server answered, refusing this one: the connection serves the next.
            return e.Message.Replace('\n', ' ').Replace('\r', ' ');
        }
        catch (Exception e)
        {
            _connection?.Dispose();
            _connection = null;
            _markup = null;
            return e.Message.Replace('\n', ' ').Replace('\r', ' ');
        }
        finally { _gate.Release(); }
    }

    static Task<string[]> Capabilities(DBusConnection connection)
    {
        MessageBuffer message;
        using (var w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, ObjectPath, Service, "GetCapabilities", null, MessageFlags.None);
            message = w.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadArrayOfString(), null);
    }

    /// <summary>Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout).</summary>
    MessageBuffer Notify(DBusConnection connection, DesktopNotice notice, bool markup)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        w.WriteString(_appName);
        w.WriteUInt32(0);
        // Without an icon file of its own the notification shows the game's icon from the desktop's icon theme.
        w.WriteString(notice.SmallIcon != null ? new Uri(notice.SmallIcon).AbsoluteUri : DesktopEntry);
        w.WriteString(notice.Title);
        // A server that reads markup in the body would take "Come & Play" for a broken entity.
        w.WriteString(markup ? EscapeMarkup(notice.Text) : notice.Text);
        w.WriteArray(Array.Empty<string>());
        var hints = w.WriteDictionaryStart();
        if (notice.LargeIcon != null)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("image-path");
            w.WriteVariantString(new Uri(notice.LargeIcon).AbsoluteUri);
        }
        w.WriteDictionaryEntryStart();
        w.WriteString("desktop-entry");
        w.WriteVariantString(DesktopEntry);
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    internal static string EscapeMarkup(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
        _gate.Dispose();
    }
}
