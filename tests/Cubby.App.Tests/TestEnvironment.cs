namespace Cubby.App.Tests;

/// <summary>A fresh app context on a throw-away data folder, torn down after the test.</summary>
public sealed class TestEnvironment : IDisposable
{
    public TestEnvironment(bool online = true)
    {
        Util.resetInstance();
        Env = AppEnvironment.CreateTemporary();
        Online = online;
        Env.isNetworkReachable = () => Online;
        Env.probePicture = bytes => bytes.Length > 0 && bytes[0] == (byte)'P' ? (bytes.Length, 1) : null;
        Env.decodePicture = (_, bytes, _, _) => bytes.Length > 0 && bytes[0] == (byte)'P' ? new FakeTexture(bytes) : null;
        CubbyContext.Current.use(Env);
    }

    public AppEnvironment Env { get; }

    public bool Online { get; set; }

    public Util Util => Util.getInstance();

    public string DataPath => Env.dataPath;

    public void Dispose()
    {
        Util.resetInstance();
        CubbyContext.Current.use(null);
        Env.Dispose();
    }
}

/// <summary>A picture made from file bytes starting with 'P'; anything else does not decode.</summary>
public sealed class FakeTexture(byte[] bytes) : Cubby.Platform.Graphics.ITexture
{
    public byte[] Bytes { get; } = bytes;
    public int Width => Bytes.Length;
    public int Height => 1;
    public void Dispose() { }
}
