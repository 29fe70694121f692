using System.Globalization;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Event;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

internal static partial class Converter
{
    /// <summary>The platform's form of a user event: every key (blank ones too), types by name, texts unchanged.</summary>
    public static LocalControl.UserEventInfo? ConvertFrom(UserEventInfo? userEvent)
    {
        if (userEvent == null)
            return null;
        var local = new LocalControl.UserEventInfo
        {
            Category = userEvent.Category,
            ClientId = userEvent.ClientId,
            ClientVersion = userEvent.ClientVersion,
        };
        foreach ((string key, KeyValuePair<UserEventPropertyType, string> property) in userEvent.Properties!)
        {
            local.Properties[key] = new KeyValuePair<LocalControl.UserEventPropertyType, string>(
                ByName<UserEventPropertyType, LocalControl.UserEventPropertyType>(property.Key), property.Value);
        }
        return local;
    }

    /// <summary>The telemetry's form of a user event, from the client's telemetry factory, not yet committed; blank keys drop out.</summary>
    public static UserEvent? ConvertFrom2(UserEventInfo? userEvent)
    {
        if (userEvent == null)
            return null;
        UserEvent telemetryEvent = UserEventFactory.GetInstance(userEvent.ClientId, userEvent.ClientVersion).CreateUserEvent(userEvent.Category);
        foreach ((string key, KeyValuePair<UserEventPropertyType, string> property) in userEvent.Properties!)
        {
            if (string.IsNullOrWhiteSpace(key))
                continue;
            string text = property.Value;
            switch (property.Key)
            {
                case UserEventPropertyType.Bool:
                    telemetryEvent.Put(key, Util.Convert.ToBool(text));
                    break;
                case UserEventPropertyType.Double:
                case UserEventPropertyType.Float:
                    telemetryEvent.Put(key, Number(text, NumberStyles.Float, double.Parse, 0d));
                    break;
                case UserEventPropertyType.Integer:
                    telemetryEvent.Put(key, Number(text, NumberStyles.Integer, int.Parse, 0));
                    break;
                case UserEventPropertyType.Long:
                    telemetryEvent.Put(key, Number(text, NumberStyles.Integer, long.Parse, 0L));
                    break;
                default:
                    telemetryEvent.Put(key, text);
                    break;
            }
        }
        return telemetryEvent;
    }

    // The event record writes numbers in the invariant culture; read them back the same way.
    private static T Number<T>(string? text, NumberStyles styles, Func<string, NumberStyles, IFormatProvider, T> parse, T fallback)
    {
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        try
        {
            return parse(text, styles, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.GetInstance(typeof(Converter)).Error($"Fail parsing \"{text}\" to {typeof(T).Name}: {e.Message}", "ConvertFrom2");
            return fallback;
        }
    }
}
