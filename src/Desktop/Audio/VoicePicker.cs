namespace Cloudhook.Desktop.Audio;

/// <summary>
/// Chooses which of a clip's few voices plays the next one-shot: a free one if there is one, else the one that
/// started longest ago, so a burst of impacts cuts its oldest thump rather than dropping the newest.
/// </summary>
internal static class VoicePicker
{
    /// <param name="busy">Which voices are sounding now.</param>
    /// <param name="startedAt">When each voice last started, in any increasing count.</param>
    public static int Pick(ReadOnlySpan<bool> busy, ReadOnlySpan<long> startedAt)
    {
        int oldest = 0;
        for (int i = 0; i < busy.Length; i++)
        {
            if (!busy[i]) return i;
            if (startedAt[i] < startedAt[oldest]) oldest = i;
        }
        return oldest;
    }
}
