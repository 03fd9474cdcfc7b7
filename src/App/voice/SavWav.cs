using System.Globalization;
using System.Text;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// Turns a finished voice message into a record: a unique audio id, a bubble on the chat screen, a stored
/// message and a 16-bit PCM WAV file under SavedAudios; and trims silence from recordings.
/// </summary>
public static class SavWav
{
    public const int HEADER_SIZE = PcmWav.HeaderSize;
    public const string PlayerName = "Player";
    public const string FolderName = "SavedAudios";

    /// <summary>The folder of the voice messages' WAV files.</summary>
    public static string Folder => Path.Combine(AppPaths.PersistentData, FolderName);

    /// <summary>
    /// Saves one voice message: the user's own when <paramref name="characterName"/> is "Player", otherwise a
    /// character's reply (stored locked). The file is written first, whole or not at all; only then do the chat
    /// entry and the stored record follow, so that no bubble stands for a file that is not there. False when
    /// there is no clip or the file cannot be written (the user is told in the notice bar and the log). The file
    /// is written from the clip, which then goes to the chat as it is.
    /// </summary>
    public static bool Save(string characterName, AudioClip? clip)
    {
        if (clip is null)
        {
            EngineLog.Error("SavWav: no audio clip to save");
            return false;
        }
        var now = ChatClock.Now;
        bool mine = characterName == PlayerName;
        var baseName = SafeFileName(characterName) + string.Create(CultureInfo.InvariantCulture,
            $"{now.Year}{now.Month}{now.Day}{now.Hour}{now.Minute}");
        var id = baseName;
        for (int n = 1; File.Exists(Path.Combine(Folder, id + ".wav")); n++)
            id = baseName + n.ToString(CultureInfo.InvariantCulture);

        var path = Path.Combine(Folder, FileNameFor(id));
        EngineLog.Info("Saving audio clip too: " + path);
        try
        {
            AtomicFile.WriteAllBytes(path, Encode(clip));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"SavWav: the voice message {id} could not be saved: {e.Message}");
            StartupNotices.Add($"A voice message could not be saved ({e.Message}); it is not in the chat.");
            return false;
        }

        // The bubble plays this same clip: the file is for the next time the chat is opened.
        if (mine) ChatManager.Instance?.AddMyAudioMessage(id, clip.Length, clip);
        else ChatManager.Instance?.AddOtherAudioMessage(id, clip.Length, clip);

        DataManager.instance?.ModifyCurrentCharacterData("", now, true, false, false, id, null, null, mine, !mine);
        return true;
    }

    /// <summary>The file name of an audio id: ".wav" appended unless it already ends so (in any case).</summary>
    public static string FileNameFor(string id) =>
        id.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? id : id + ".wav";

    /// <summary>The whole WAV file of a clip: the 44-byte header, then the samples as signed 16-bit little-endian.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return PcmWav.Build(samples, clip.Frequency, clip.Channels);
    }

    /// <summary>Sample × 32,767, truncated toward zero; louder than full scale is held at full scale rather than wrapping.</summary>
    public static short ToPcm16(float sample) => PcmWav.ToPcm16(sample);

    /// <summary>
    /// The most UTF-8 bytes a name keeps in a file name. A file name may have 255 bytes; the id adds the date
    /// and a counter, the file ".wav", and the atomic write's temporary name 42 more.
    /// </summary>
    public const int MaxNameBytes = 120;

    /// <summary>
    /// A name as the start of a file name inside SavedAudios: path separators, characters the file system
    /// refuses and ".." become "_", so an edited character name can never point outside the folder; a long
    /// name is cut to <see cref="MaxNameBytes"/> bytes of UTF-8, never inside a character.
    /// </summary>
    public static string SafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(c == '/' || c == '\\' || Array.IndexOf(invalid, c) >= 0 ? '_' : c);
        var safe = sb.ToString().Replace("..", "__", StringComparison.Ordinal);
        if (Encoding.UTF8.GetByteCount(safe) <= MaxNameBytes) return safe;
        int bytes = 0, end = 0;
        foreach (var rune in safe.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > MaxNameBytes) break;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return safe[..end];
    }

    public static AudioClip? TrimSilence(AudioClip? clip, float min)
    {
        if (clip is null) return null;
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return TrimSilence(new List<float>(samples), min, clip.Channels, clip.Frequency, false, false);
    }

    public static AudioClip? TrimSilence(List<float> samples, float min, int channels, int hz) =>
        TrimSilence(samples, min, channels, hz, false, false);

    /// <summary>
    /// Cuts the silence before the first and after the last sample louder than <paramref name="min"/>, keeping a
    /// tenth of a second of margin on each side (the margin counts samples at <paramref name="hz"/>).
    /// </summary>
    public static AudioClip? TrimSilence(List<float> samples, float min, int channels, int hz, bool _3D, bool stream)
    {
        int incoming = samples.Count;
        int margin = (int)(hz * 0.1f);

        int i = samples.FindIndex(s => Math.Abs(s) > min);
        if (i < 0) i = samples.Count;
        samples.RemoveRange(0, Math.Max(0, i - margin));

        int n = samples.Count;
        if (n > 0)
        {
            int j = n - 1;
            while (j > 0 && Math.Abs(samples[j]) <= min) j--;
            int k = Math.Min(j + margin, n - 1);
            samples.RemoveRange(k, n - k);
        }

        if (samples.Count / Math.Max(1, channels) == 0)
        {
            EngineLog.Info("Clip trimmed to 0 length");
            return null;
        }
        var clip = AudioClip.Create("TempClip", samples.Count / channels, channels, hz, stream);
        clip.SetData(samples.ToArray()[..(clip.Samples * channels)], 0);
        EngineLog.Info("Clip trimmed to: " + incoming + "/" + samples.Count);
        return clip;
    }
}
