/*
 * Supplies the server's X.509 certificate, either read from a given PKCS#12 file or kept as a
 * self-signed one under the data directory. GetOrCreate reuses the stored file while enough of its
 * life is left and otherwise writes a new one in its place, so the same certificate survives
 * restarts. IsLoopback only classifies an address and touches no file.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Cubby.Server.Hosting;

/// <summary>HTTPS certificates: the operator's file, or a self-signed one kept in the data folder for loopback.</summary>
public static class LoopbackCertificate
{
    public static X509Certificate2 Load(string path, string? password) => X509CertificateLoader.LoadPkcs12FromFile(path, password);

    public static X509Certificate2 GetOrCreate(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "tls");
        var path = Path.Combine(folder, "loopback.pfx");
        if (File.Exists(path))
        {
            var existing = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            // A file with three days left fails this test, is disposed and gets replaced below.
            if (existing.NotAfter > DateTime.UtcNow.AddDays(7)) return existing;
            existing.Dispose();
        }
        DataFolder.CreateFolder(folder);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        // Clients match the host against these names, not the CN, so each loopback form needs its
        // own entry.
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        var pfx = certificate.Export(X509ContentType.Pfx);
        using (var file = new FileStream(path, DataFolder.NewFile(FileMode.Create))) file.Write(pfx);
        DataFolder.Restrict(path);
        // Loaded back from the exported bytes because certificate and key are disposed on return;
        // the caller owns the result.
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }

    public static bool IsLoopback(Uri address) =>
        address.IsLoopback || address.Host is "localhost" or "127.0.0.1" or "[::1]";
}
