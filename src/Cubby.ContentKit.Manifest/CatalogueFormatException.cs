namespace Cubby.ContentKit.Manifest;

/// <summary>A manifest that cannot be read or breaks the catalogue's rules.</summary>
public sealed class CatalogueFormatException(string message, Exception? inner = null) : Exception(message, inner);
