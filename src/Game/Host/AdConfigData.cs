using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Which kind of ad each placement shows on each distribution channel: the table
/// "Data/CSV/AdConfigData", rows by <see cref="ADSpot"/> name, columns by <see cref="AdChannelsType"/> name.
/// </summary>
public sealed class AdConfigData : ICSVData<AdConfigData>
{
    public const string FileName = "AdConfigData";

    public AdConfigData() => InitData(FileName);

    /// <summary>The kind of ad for a placement on the channel the build settings name.</summary>
    public ADType GetADType(ADSpot adspot) => GetADType(adspot, BuildSetting.Instance.adChannel);

    public ADType GetADType(ADSpot adspot, AdChannelsType adChannels) => GetADType(adspot.ToString(), adChannels.ToString());

    /// <summary>
    /// The cell of the channel's column in the placement's row. An empty cell, a missing row or a
    /// missing column gives <see cref="ADType.NoAd"/>; so does a cell that names no ad kind, which
    /// is logged as the designer's error.
    /// </summary>
    public ADType GetADType(string adspot, string adChannels)
    {
        string cell = GetProperty(adChannels, adspot).Trim();
        if (cell.Length == 0) return ADType.NoAd;
        if (Enum.TryParse(cell, ignoreCase: false, out ADType type) && Enum.IsDefined(type) && !char.IsDigit(cell[0]))
            return type;
        Log.Error($"AdConfigData: cell {adChannels} of row {adspot} holds \"{cell}\", which is not an ad kind; no ad is shown");
        return ADType.NoAd;
    }
}
