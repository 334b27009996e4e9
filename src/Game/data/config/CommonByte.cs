namespace Tintaloo.Data;

/// <summary>One row per sales channel: package name, store and web addresses, contact address.</summary>
public sealed class CommonByte : BilingualConfigTable<CommonByte, CommonByte.Common>
{
    public sealed class Common : IConfigRow
    {
        /// <summary>The channel name as the bridge reports it ("GOOGLE_PLAY", "OPPO").</summary>
        public string? key;
        /// <summary>Follow page.</summary>
        public string? URL_LIKE_US;
        /// <summary>Package name given to the bridge at start.</summary>
        public string? PACKAGE_NAME;
        /// <summary>The game's display name (privacy consent window).</summary>
        public string? DESCRIPTION_NAME;
        /// <summary>Store page of the rating offer.</summary>
        public string? THIS_APP_STORE_URL;
        /// <summary>Contact address prefix; the app version is appended.</summary>
        public string? EMAIL_FEEDBACK;
        /// <summary>Rating page.</summary>
        public string? RATE_URL;

        string? IConfigRow.RowKey => key;
    }
}
