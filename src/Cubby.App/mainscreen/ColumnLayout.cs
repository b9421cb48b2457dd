namespace Cubby.App.MainScreen;

/// <summary>Heights and places of the entries of a sub-category column (2 units between entries).</summary>
public static class ColumnLayout
{
    public const float Padding = 2;

    /// <summary>A column of <paramref name="count"/> entries, plus the back entry on top when <paramref name="hasBack"/>.</summary>
    public static float NeededHeight(int count, float entryHeight, bool hasBack) =>
        hasBack
            ? entryHeight * (count + 1) + Padding * count
            : entryHeight * count + Padding * (count - 1);

    public static float EntryY(int position, float entryHeight) => -(entryHeight + Padding) * position;
}
