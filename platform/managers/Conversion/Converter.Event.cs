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
                    telemetryEvent.Put(key, Number(text, NumberStyles.Float, double.Parse, 0d, "double", "ToDouble"));
                    break;
                case UserEventPropertyType.Integer:
                    telemetryEvent.Put(key, Number(text, NumberStyles.Integer, int.Parse, 0, "int/int32", "ToInt32"));
                    break;
                case UserEventPropertyType.Long:
                    telemetryEvent.Put(key, Number(text, NumberStyles.Integer, long.Parse, 0L, "long/int64", "ToInt64"));
                    break;
                default:
                    telemetryEvent.Put(key, text);
                    break;
            }
        }
        return telemetryEvent;
    }

    // The event record writes numbers in the invariant culture; read them back the same way. A text that does not
    // parse gets the record the SDK's own text conversion writes, under its logger and tag.
    private static T Number<T>(string? text, NumberStyles styles, Func<string, NumberStyles, IFormatProvider, T> parse, T fallback,
        string targetName, string tag)
    {
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        try
        {
            return parse(text, styles, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.GetInstance(typeof(Util.Convert)).Error($"Fail parsing \"{text}\" to {targetName}: {e.Message}", tag);
            return fallback;
        }
    }
}
