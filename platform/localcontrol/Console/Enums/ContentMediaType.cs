/*
 * Maps preview media kinds to MIME type strings.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Type of a preview medium.</summary>
    public enum ContentMediaType
    {
        [Description("unknown")] Unknown = 0,
        /// <summary>
        /// Despite the general name, the string covers JPEG only; PNG has no member here.
        /// </summary>
        [Description("image/jpeg")] Image = 1,
        [Description("video/mp4")] VideoMp4 = 2,
        [Description("video/webm")] VideoWebm = 3
    }
}
