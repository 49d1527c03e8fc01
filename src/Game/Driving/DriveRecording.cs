using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Driving;

/// <summary>The input of one frame as the simulation saw it, and the frame's length.</summary>
public struct InputFrame
{
    public float DeltaTime;
    /// <summary>
    /// One bit per key: codes 0 to 63 in the low word, 64 to 127 in the high one.
    /// </summary>
    public ulong KeysLow, KeysHigh;
    public ulong TapsLow, TapsHigh;
    public byte Buttons, ButtonTaps;
    public Vector2 Pointer;
    public float Wheel;
    public bool Gamepad;
    public uint PadButtons;
    public float PadLeftX, PadLeftY, PadRightX, PadRightY, PadLeftTrigger, PadRightTrigger;

    /// <summary>NaN when there is no tilt sensor.</summary>
    public float Tilt;

    /// <summary>Characters typed in the frame; null for none.</summary>
    public string? Text;

    /// <summary>The screen the frame ran on: widgets lay out and the pointer steers by it. 0 by 0 when not known.</summary>
    public ushort ScreenWidth, ScreenHeight;

    /// <summary>
    /// Key 70 is tested as bit 6 of the high word. Codes must stay below 128, because a 64-bit
    /// shift uses only the low six bits of its count and 128 would answer for key 64.
    /// </summary>
    public readonly bool Holds(Key k) => (int)k < 64 ? (KeysLow & (1UL << (int)k)) != 0 : (KeysHigh & (1UL << ((int)k - 64))) != 0;

    public readonly bool Taps(Key k) => (int)k < 64 ? (TapsLow & (1UL << (int)k)) != 0 : (TapsHigh & (1UL << ((int)k - 64))) != 0;

    public void Hold(Key k)
    {
        if ((int)k < 64)
            KeysLow |= 1UL << (int)k;
        else
            KeysHigh |= 1UL << ((int)k - 64);
    }

    /// <summary>
    /// Sets the tap bit alone; a key that also counts as held in this frame needs Hold as well.
    /// </summary>
    public void Tap(Key k)
    {
        if ((int)k < 64)
            TapsLow |= 1UL << (int)k;
        else
            TapsHigh |= 1UL << ((int)k - 64);
    }
}

/// <summary>Why a recording cannot be replayed.</summary>
public sealed class DriveRecordingException : Exception
{
    public DriveRecordingException(string message) : base(message)
    {
    }
}

/// <summary>
/// A recorded drive: the scene, the seed, the identity of the simulation that made it, the save it started
/// from, every frame's input, and the simulation line the drive ended with. The file ends with a SHA-256 of everything before it, so
/// a damaged file is found before anything is replayed.
/// </summary>
public sealed class DriveRecording
{
    private static readonly byte[] Magic = "BLVDRIVE"u8.ToArray();
    public const int FormatVersion = 4;

    // Format 3 lacks the game's version; such files still load, and a refusal says they are older.
    private const int OldestFormat = 3;
    private const int HashLength = 32;

    /// <summary>
    /// The largest file a recording may be: hours of driving at the frame rate cap. Saving refuses a larger
    /// one and reading refuses a larger file before reading any of it, since a recording is read whole.
    /// </summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>
    /// Load compares this for exact equality with the caller's value, since the same input replayed
    /// through a different simulation would not give the same drive.
    /// </summary>
    public required string Simulation { get; init; }

    /// <summary>The game's version that made the recording ("" in files from before recordings carried it).</summary>
    public string GameVersion { get; init; } = Game.GameVersion.Number;

    public required int Seed { get; init; }

    public required string Scene { get; init; }

    /// <summary>Whether the traffic driver drove the player's car (--autodrive).</summary>
    public bool Autodrive { get; init; }

    /// <summary>The key table, steering mode and dead zones the drive was made with.</summary>
    public DrivingSettings Driving { get; set; } = new();

    /// <summary>The save the drive started from: the car in use and its fittings, the money, where things stood.</summary>
    public List<PreferenceEntry> Store { get; init; } = new();

    public List<InputFrame> Frames { get; init; } = new();

    /// <summary>The "simulation FRAMES HASH" line the recorded run ended with.</summary>
    public string FinalLine { get; set; } = "";

    public void Save(string path)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Simulation);
            w.Write(GameVersion);
            w.Write(Seed);
            w.Write(Scene);
            w.Write(Autodrive);
            w.Write(Driving.ToJson());
            w.Write(FinalLine);
            w.Write(Store.Count);
            foreach (var e in Store)
            {
                w.Write(e.Key);
                w.Write((byte)e.Kind);
                switch (e.Kind)
                {
                    case PreferenceKind.Int:
                        w.Write(e.Int);
                        break;
                    case PreferenceKind.Float:
                        w.Write(e.Float);
                        break;
                    default:
                        w.Write(e.Text ?? "");
                        break;
                }
            }
            w.Write(Frames.Count);
            foreach (var f in Frames)
                WriteFrame(w, f);
        }
        if (body.Length + HashLength > MaxFileBytes)
            throw new IOException($"the recording would take {Megabytes(body.Length + HashLength)}, more than the {Megabytes(MaxFileBytes)} a recording may");
        var bytes = body.ToArray();
        var hash = SHA256.HashData(bytes);
        // Written beside the target and moved over it, so an interrupted save never leaves half a file.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var temp = full + ".part";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                file.Write(bytes);
                file.Write(hash);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing half-written is left beside the target.
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    private static DrivingSettings ReadDriving(string json, string path)
    {
        try
        {
            var driving = DrivingSettings.FromJson(json);
            // The parsed map is thrown away; parsing it here makes a bad key table fail at load
            // and not in the middle of a replay. An empty table is skipped.
            if (driving.InputTable.Length > 0)
                InputMap.FromJson(driving.InputTable);
            return driving;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            throw new DriveRecordingException($"recording {path} is damaged (its driving settings cannot be read)");
        }
    }

    /// <summary>Reads a recording; throws <see cref="DriveRecordingException"/> with a one-line reason when it cannot be used.</summary>
    public static DriveRecording Load(string path, string expectedSimulation)
    {
        byte[] all;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes)
                throw new DriveRecordingException($"{path} is {Megabytes(file.Length)}, larger than any recording can be ({Megabytes(MaxFileBytes)}); it is not a drive recording");
            all = new byte[file.Length];
            file.ReadExactly(all);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new DriveRecordingException($"recording {path} does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DriveRecordingException($"recording {path} cannot be read: {e.Message}");
        }
        if (all.Length < Magic.Length + HashLength || !all.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new DriveRecordingException($"{path} is not a drive recording");
        var body = all.AsSpan(0, all.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(all.AsSpan(all.Length - HashLength)))
            throw new DriveRecordingException($"recording {path} is damaged (its checksum does not match)");

        try
        {
            using var r = new BinaryReader(new MemoryStream(all, 0, body.Length), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            var version = r.ReadInt32();
            if (version < OldestFormat || version > FormatVersion)
                throw new DriveRecordingException($"recording {path} has format {version}; this build ({Game.GameVersion.Text}) reads formats {OldestFormat} to {FormatVersion}");
            var simulation = r.ReadString();
            var madeBy = version >= 4 ? r.ReadString() : "";
            if (simulation != expectedSimulation)
            {
                var maker = madeBy.Length > 0 ? $"Boulevard {madeBy}" : "a build older than 0.1.0";
                throw new DriveRecordingException($"recording {path} was made by {maker}, whose simulation differs ({simulation}; this build, {Game.GameVersion.Text}, is {expectedSimulation})");
            }
            var rec = new DriveRecording { Simulation = simulation, GameVersion = madeBy, Seed = r.ReadInt32(), Scene = r.ReadString(), Autodrive = r.ReadBoolean() };
            rec.Driving = ReadDriving(r.ReadString(), path);
            rec.FinalLine = r.ReadString();
            var entries = r.ReadInt32();
            if (entries < 0 || entries > body.Length / 3)
                throw new DriveRecordingException($"recording {path} is damaged (store entry count {entries})");
            for (var i = 0; i < entries; i++)
            {
                var key = r.ReadString();
                rec.Store.Add((PreferenceKind)r.ReadByte() switch
                {
                    PreferenceKind.Int => new PreferenceEntry(key, PreferenceKind.Int, r.ReadInt64(), 0, null),
                    PreferenceKind.Float => new PreferenceEntry(key, PreferenceKind.Float, 0, r.ReadDouble(), null),
                    PreferenceKind.Text => new PreferenceEntry(key, PreferenceKind.Text, 0, 0, r.ReadString()),
                    var k => throw new DriveRecordingException($"recording {path} is damaged (store entry of kind {(int)k})"),
                });
            }
            var count = r.ReadInt32();
            if (count < 0 || count > (body.Length / 8))
                throw new DriveRecordingException($"recording {path} is damaged (frame count {count})");
            for (var i = 0; i < count; i++)
                rec.Frames.Add(ReadFrame(r));
            if (r.BaseStream.Position != body.Length)
                throw new DriveRecordingException($"recording {path} is damaged (extra data after the frames)");
            return rec;
        }
        catch (EndOfStreamException)
        {
            throw new DriveRecordingException($"recording {path} is damaged (it ends early)");
        }
    }

    private static string Megabytes(long bytes) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.#} MB");

    private static void WriteFrame(BinaryWriter w, in InputFrame f)
    {
        w.Write(f.DeltaTime);
        w.Write(f.KeysLow);
        w.Write(f.KeysHigh);
        w.Write(f.TapsLow);
        w.Write(f.TapsHigh);
        w.Write(f.Buttons);
        w.Write(f.ButtonTaps);
        w.Write(f.Pointer.X);
        w.Write(f.Pointer.Y);
        w.Write(f.Wheel);
        w.Write(f.Tilt);
        w.Write(f.ScreenWidth);
        w.Write(f.ScreenHeight);
        w.Write(f.Text ?? "");
        w.Write(f.Gamepad);
        // Frames without a gamepad stop here, which saves 28 bytes each. Any pad values they held
        // are dropped and come back as zero.
        if (!f.Gamepad)
            return;
        w.Write(f.PadButtons);
        w.Write(f.PadLeftX);
        w.Write(f.PadLeftY);
        w.Write(f.PadRightX);
        w.Write(f.PadRightY);
        w.Write(f.PadLeftTrigger);
        w.Write(f.PadRightTrigger);
    }

    private static InputFrame ReadFrame(BinaryReader r)
    {
        // The reads happen in the order of these lines, and X before Y in Pointer, so reordering
        // them would break the match with WriteFrame.
        var f = new InputFrame
        {
            DeltaTime = r.ReadSingle(),
            KeysLow = r.ReadUInt64(),
            KeysHigh = r.ReadUInt64(),
            TapsLow = r.ReadUInt64(),
            TapsHigh = r.ReadUInt64(),
            Buttons = r.ReadByte(),
            ButtonTaps = r.ReadByte(),
            Pointer = new Vector2(r.ReadSingle(), r.ReadSingle()),
            Wheel = r.ReadSingle(),
            Tilt = r.ReadSingle(),
            ScreenWidth = r.ReadUInt16(),
            ScreenHeight = r.ReadUInt16(),
        };
        var text = r.ReadString();
        // Restores the null that WriteFrame stored as an empty string; a frame saved with empty
        // text also comes back as null.
        f.Text = text.Length == 0 ? null : text;
        f.Gamepad = r.ReadBoolean();
        if (f.Gamepad)
        {
            f.PadButtons = r.ReadUInt32();
            f.PadLeftX = r.ReadSingle();
            f.PadLeftY = r.ReadSingle();
            f.PadRightX = r.ReadSingle();
            f.PadRightY = r.ReadSingle();
            f.PadLeftTrigger = r.ReadSingle();
            f.PadRightTrigger = r.ReadSingle();
        }
        // Written as a negated range so that NaN, which fails both comparisons, is refused too.
        // Exactly 0 and exactly 10 pass.
        if (!(f.DeltaTime >= 0 && f.DeltaTime <= 10))
            throw new DriveRecordingException("recording is damaged (a frame time out of range)");
        return f;
    }
}
