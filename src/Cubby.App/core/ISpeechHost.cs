namespace Cubby.App.Core;

/// <summary>Speech input.</summary>
public interface ISpeechHost
{
    /// <summary>Starts listening in that language; reports by <see cref="msgApp"/> and <see cref="sttApp"/>.</summary>
    void StartSpeechReco(string language);

    /// <summary>Whether the host can listen at all (a capture device and a recognizer are there).</summary>
    bool isSpeechRecoReady();

    /// <summary>A status of the recognition: "START", or a text containing "ERROR".</summary>
    event Action<string>? msgApp;

    /// <summary>The recognised text.</summary>
    event Action<string>? sttApp;
}
