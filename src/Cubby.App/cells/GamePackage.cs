using System.IO.Compression;

namespace Cubby.App.Cells;

/// <summary>What a game package file must be before the games may read it.</summary>
public static class GamePackage
{
    /// <summary>The file opens as a ZIP archive and lists its entries.</summary>
    public static bool isReadable(string path)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            return zip.Entries.Count > 0;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
