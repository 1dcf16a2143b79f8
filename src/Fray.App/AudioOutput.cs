using Fray.Engine;
using Raylib_cs;

namespace Fray.App;

/// <summary>
/// The speakers: one stereo stream that we fill with the mix of the current scene's voices, a
/// sub-buffer at a time, on the main thread after each frame. Where there is no sound device (or the
/// native audio fails in any way) the game plays silently and goes on.
/// </summary>
public sealed class AudioOutput : IAudioBackend, IDisposable
{
    public const int RATE = 44100;
    /// <summary>Frames per sub-buffer: about 46 ms, so a slow frame does not starve the device.</summary>
    public const int FRAMES = 2048;

    readonly AudioMixer mixer = new(RATE);
    readonly float[] buffer = new float[FRAMES * 2];
    AudioStream stream;
    bool deviceOpen, streaming;

    /// <summary>Whether sound reaches a device.</summary>
    public bool audible => streaming;

    /// <summary>Opens the sound device and makes it the game's back end; silent where there is none.</summary>
    public static AudioOutput Start()
    {
        var output = new AudioOutput();
        if (Environment.GetEnvironmentVariable("FRAY_NO_AUDIO") == "1") return output;
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(FRAMES);
            Raylib.InitAudioDevice();
            output.deviceOpen = Raylib.IsAudioDeviceReady();
            if (!output.deviceOpen)
            {
                EngineLog.Warning("No sound device: the game plays silently");
                return output;
            }
            output.stream = Raylib.LoadAudioStream(RATE, 32, 2);
            if (!Raylib.IsAudioStreamValid(output.stream))
            {
                EngineLog.Warning("Could not open a sound stream: the game plays silently");
                output.Dispose();
                return output;
            }
            Raylib.PlayAudioStream(output.stream);
            output.streaming = true;
            AudioSystem.backend = output;
        }
        catch (Exception e)
        {
            EngineLog.Warning("Sound is off: " + e.Message);
            output.streaming = false;
        }
        return output;
    }

    public void OnEvent(in AudioEvent e) { } // the mixer reads the voices themselves

    /// <summary>Tops up the device's buffers with the mix of the current scene; call once per frame.</summary>
    public unsafe void Update()
    {
        if (!streaming) return;
        try
        {
            var system = AudioSystem.current;
            // Both sub-buffers may be free after a long frame; never more.
            for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
            {
                mixer.Mix(system, buffer);
                fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, FRAMES);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            EngineLog.Warning("Sound is off after an error");
            Dispose();
        }
    }

    public void Dispose()
    {
        if (AudioSystem.backend == this) AudioSystem.backend = SilentAudio.instance;
        try
        {
            if (streaming) { Raylib.StopAudioStream(stream); Raylib.UnloadAudioStream(stream); }
            if (deviceOpen) Raylib.CloseAudioDevice();
        }
        catch (Exception e) { EngineLog.Warning("Closing the sound device: " + e.Message); }
        streaming = false;
        deviceOpen = false;
    }
}
