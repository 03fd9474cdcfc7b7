using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using SDL;
using static SDL.SDL3;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// Opens the machine's sound devices through SDL3: the default output and every capture device. Without
/// sound hardware the output falls back to <see cref="SilentAudioOutput"/>, with one log line saying so.
/// SDL reads its driver choices (SDL_AUDIO_DRIVER, the disk driver's files) from hints: set them with
/// <see cref="SetHint"/> before opening, since the process environment of .NET is not SDL's.
/// </summary>
public static unsafe class SdlAudio
{
    private static readonly object Gate = new();

    /// <summary>Sets an SDL hint, for example SDL_AUDIO_DRIVER=disk in tests.</summary>
    public static void SetHint(string name, string? value)
    {
        lock (Gate) SDL_SetHint(name, value);
    }

    /// <summary>The SDL hints given as environment variables of the same name (SDL_AUDIO_*), so that a launcher can choose the driver.</summary>
    public static void TakeHintsFromEnvironment()
    {
        foreach (var name in new[] { "SDL_AUDIO_DRIVER", "SDL_AUDIO_DISK_INPUT_FILE", "SDL_AUDIO_DISK_OUTPUT_FILE", "SDL_AUDIO_DISK_TIMESCALE", "SDL_AUDIO_DUMMY_TIMESCALE" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value)) SetHint(name, value);
        }
    }

    /// <summary>Opens the devices and installs them in <see cref="AudioDevices"/>.</summary>
    public static void Install()
    {
        var output = OpenOutput();
        AudioDevices.Use(output, CaptureDevices());
    }

    /// <summary>The default output, or a silent one (logged once) when there is no sound device.</summary>
    public static IAudioOutputDevice OpenOutput()
    {
        string? error;
        if (Acquire(out error))
        {
            var device = SdlAudioOutput.TryOpen(out error);
            Release();
            if (device is not null)
            {
                EngineLog.Info($"sound output: {device.Name} ({SDL_GetCurrentAudioDriver()})");
                return device;
            }
        }
        EngineLog.Warning($"no sound output device ({error}): playing silently in real time");
        return new SilentAudioOutput();
    }

    /// <summary>The capture devices SDL reports; empty without any (or without SDL audio).</summary>
    public static IAudioCaptureDevice[] CaptureDevices()
    {
        if (!Acquire(out _)) return Array.Empty<IAudioCaptureDevice>();
        try
        {
            int count;
            var ids = SDL_GetAudioRecordingDevices(&count);
            if (ids is null) return Array.Empty<IAudioCaptureDevice>();
            var list = new List<IAudioCaptureDevice>();
            for (int i = 0; i < count; i++)
            {
                var name = SDL_GetAudioDeviceName(ids[i]) ?? $"microphone {i + 1}";
                // A driver may list a default device that does not open (ALSA without a sound card):
                // offering it would let the user record into nothing.
                var opened = SDL_OpenAudioDevice(ids[i], null);
                if (opened == 0)
                {
                    EngineLog.Warning($"microphone '{name}' does not open ({SdlAudio.LastError()}): not offered");
                    continue;
                }
                SDL_CloseAudioDevice(opened);
                list.Add(new SdlAudioCapture(ids[i], name));
            }
            SDL_free(ids);
            EngineLog.Info(list.Count == 0 ? "no microphone" : "microphones: " + string.Join(", ", list.Select(d => d.Name)));
            return list.ToArray();
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Takes a reference on SDL's audio subsystem (SDL counts them); false with SDL's reason when there is no audio driver.</summary>
    internal static bool Acquire(out string? error)
    {
        AlsaMessages.RouteToLog();
        lock (Gate)
        {
            if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                error = null;
                return true;
            }
            error = SDL_GetError() ?? "SDL audio did not start";
            return false;
        }
    }

    internal static void Release()
    {
        lock (Gate) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    internal static string LastError() => SDL_GetError() ?? "unknown SDL error";
}
