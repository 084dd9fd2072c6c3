using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// The input stream of a run in a small binary file: a header with the scene and seed,
/// then one record per frame. Names are written once and referred to by number after.
/// Each frame reaches the operating system as it is written, so a run that is killed or
/// whose window is closed still leaves every completed frame to replay.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    internal const string Magic = "HHINPUT1";
    /// <summary>Mark of a frame with its menu keys; frames of older recordings are marked 1 and have none.</summary>
    internal const byte FrameWithMenuKeys = 2;
    readonly BinaryWriter writer;
    readonly Dictionary<string, int> names = new(StringComparer.Ordinal);

    /// <exception cref="IOException">The file cannot be made (no folder, a folder in its place, no permission), named in the message.</exception>
    public InputRecorder(string path, string scene, int seed)
    {
        if (FileKinds.Of(path) is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"cannot record to '{path}': it is {FileKinds.Describe(FileKinds.Of(path))}, not a file");
        try { writer = new BinaryWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), Encoding.UTF8); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot record to '{path}': {exception.Message}", exception);
        }
        writer.Write(Magic);
        writer.Write(scene);
        writer.Write(seed);
    }

    public int FramesWritten { get; private set; }

    public void Write(InputFrame frame)
    {
        writer.Write(FrameWithMenuKeys);
        writer.Write(frame.DeltaTime);
        writer.Write(frame.ScreenWidth);
        writer.Write(frame.ScreenHeight);
        writer.Write(frame.CursorLocked);
        writer.Write(frame.SettingsPressed);
        writer.Write((byte)frame.Menu);
        writer.Write(frame.Axes.Count);
        foreach (var axis in frame.Axes) { WriteName(axis.Name); writer.Write(axis.Value); }
        writer.Write(frame.Buttons.Count);
        foreach (var button in frame.Buttons) { WriteName(button.Name); writer.Write(button.Writer); writer.Write(button.Held); }
        writer.Write(frame.Pointers.Count);
        foreach (var pointer in frame.Pointers)
        {
            writer.Write(pointer.PointerId);
            writer.Write((byte)pointer.Phase);
            writer.Write(pointer.Position.X);
            writer.Write(pointer.Position.Y);
            writer.Write(pointer.ToInterface);
        }
        writer.Flush();
        FramesWritten++;
    }

    void WriteName(string name)
    {
        if (names.TryGetValue(name, out int index)) { writer.Write(index); return; }
        writer.Write(-1);
        writer.Write(name);
        names[name] = names.Count;
    }

    public void Dispose()
    {
        writer.Write((byte)0);
        writer.Dispose();
    }
}

/// <summary>
/// Reads a file written by <see cref="InputRecorder"/>, whole and checked before the first
/// frame plays: a damaged file is an error naming the file and the frame, never a run on
/// broken input. A recording that stops after a whole frame without its end mark (the run
/// was killed or its window closed) plays its whole frames; <see cref="CutShort"/> says so.
/// </summary>
public sealed class InputPlayback : IDisposable
{
    // Far above what any device or the monkey writes, still safe to step with.
    const float MaximumDeltaTime = 1f;
    const float MaximumAxis = 1e6f;
    const float MaximumCoordinate = 1e6f;
    const int MaximumScreen = 16384;
    const int MaximumName = 256;
    const int MaximumEntries = 4096;

    readonly List<string> names = new();
    readonly string path;
    readonly BinaryReader reader;
    int frameCount;
    int next;

    /// <exception cref="InvalidDataException">The file is not a whole, sound recording; the message names the file and the place.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public InputPlayback(string path)
    {
        this.path = path;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"'{path}' does not exist", path);
        if (kind != FileKind.Regular) throw new InvalidDataException($"'{path}' is {FileKinds.Describe(kind)}, not an input recording");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (UnauthorizedAccessException exception) { throw new IOException($"'{path}' cannot be read: {exception.Message}", exception); }
        reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        try
        {
            string magic;
            try { magic = ReadString(reader, "its header"); }
            catch (InvalidDataException) { magic = ""; }
            if (magic != InputRecorder.Magic) throw new InvalidDataException($"'{path}' is not an input recording");
            Scene = ReadString(reader, "its header");
            if (Scene.Length == 0 || Scene.IndexOfAny(['/', '\\']) >= 0 || Scene.Contains("..")) throw new InvalidDataException($"'{path}' names no usable scene ('{Scene}')");
            Seed = reader.ReadInt32();
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"'{path}' is not an input recording (it ends inside its header)");
        }
        // Every frame is read and checked once here, then read again as it is played.
        long firstFrame = reader.BaseStream.Position;
        var scratch = new InputFrame();
        while (true)
        {
            if (reader.BaseStream.Position == bytes.Length)
            {
                CutShort = true;
                break;
            }
            scratch.Clear();
            try
            {
                if (!ReadFrame(reader, scratch, frameCount + 1)) break;
            }
            catch (EndOfStreamException)
            {
                // The last frame was being written when the run ended: the whole ones before it stand.
                CutShort = true;
                break;
            }
            frameCount++;
        }
        reader.BaseStream.Position = firstFrame;
        names.Clear();
    }

    public string Scene { get; } = "";
    public int Seed { get; }
    public int FramesRead => next;
    public int FrameCount => frameCount;
    /// <summary>The recording has no end mark: its run ended abruptly after the last whole frame.</summary>
    public bool CutShort { get; }

    /// <summary>Fills the next frame; false at the end of the recording.</summary>
    public bool TryRead(InputFrame frame)
    {
        frame.Clear();
        if (next >= frameCount) return false;
        ReadFrame(reader, frame, ++next);
        return true;
    }

    bool ReadFrame(BinaryReader reader, InputFrame frame, int number)
    {
        byte mark = reader.ReadByte();
        if (mark == 0) return false;
        if (mark > InputRecorder.FrameWithMenuKeys) throw Damaged(number, $"mark {mark}");
        frame.DeltaTime = reader.ReadSingle();
        if (!(frame.DeltaTime >= 0f && frame.DeltaTime <= MaximumDeltaTime)) throw Damaged(number, $"a frame time of {frame.DeltaTime} s");
        frame.ScreenWidth = reader.ReadInt32();
        frame.ScreenHeight = reader.ReadInt32();
        if (frame.ScreenWidth is < 0 or > MaximumScreen || frame.ScreenHeight is < 0 or > MaximumScreen) throw Damaged(number, $"a screen of {frame.ScreenWidth}x{frame.ScreenHeight}");
        frame.CursorLocked = reader.ReadBoolean();
        frame.SettingsPressed = reader.ReadBoolean();
        if (mark == InputRecorder.FrameWithMenuKeys)
        {
            byte menu = reader.ReadByte();
            if ((menu & ~AllMenuCommands) != 0) throw Damaged(number, $"menu keys {menu}");
            frame.Menu = (Engine.UI.MenuCommand)menu;
        }
        int axes = Count(reader, number);
        for (int i = 0; i < axes; i++)
        {
            string name = ReadName(reader, number);
            float value = reader.ReadSingle();
            if (!(MathF.Abs(value) <= MaximumAxis)) throw Damaged(number, $"axis '{name}' at {value}");
            frame.Axes.Add(new AxisWrite(name, value));
        }
        int buttons = Count(reader, number);
        for (int i = 0; i < buttons; i++) frame.Buttons.Add(new ButtonWrite(ReadName(reader, number), reader.ReadInt32(), reader.ReadBoolean()));
        int pointers = Count(reader, number);
        for (int i = 0; i < pointers; i++)
        {
            int id = reader.ReadInt32();
            if (id < 0) throw Damaged(number, $"pointer id {id}");
            byte phase = reader.ReadByte();
            if (phase > (byte)PointerPhase.Up) throw Damaged(number, $"pointer phase {phase}");
            var position = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            if (!(MathF.Abs(position.X) <= MaximumCoordinate && MathF.Abs(position.Y) <= MaximumCoordinate)) throw Damaged(number, $"a pointer at {position}");
            frame.Pointers.Add(new PointerSample(id, (PointerPhase)phase, position, reader.ReadBoolean()));
        }
        return true;
    }

    const byte AllMenuCommands = (byte)(Engine.UI.MenuCommand.Up | Engine.UI.MenuCommand.Down | Engine.UI.MenuCommand.Left | Engine.UI.MenuCommand.Right | Engine.UI.MenuCommand.Submit | Engine.UI.MenuCommand.Cancel);

    InvalidDataException Damaged(int frame, FormattableString what) => new($"'{path}': frame {frame} is damaged ({FormattableString.Invariant(what)})");

    int Count(BinaryReader reader, int frame)
    {
        int count = reader.ReadInt32();
        if (count < 0 || count > MaximumEntries) throw Damaged(frame, $"a list of {count} entries");
        return count;
    }

    string ReadName(BinaryReader reader, int frame)
    {
        int index = reader.ReadInt32();
        if (index == -1)
        {
            string name = ReadString(reader, $"frame {frame}");
            if (name.Length == 0) throw Damaged(frame, $"an empty input name");
            names.Add(name);
            return name;
        }
        if (index < 0 || index >= names.Count) throw new InvalidDataException($"'{path}': frame {frame} refers to an unknown input name #{index}");
        return names[index];
    }

    /// <summary>A length-prefixed string, its length checked before anything is read into memory.</summary>
    string ReadString(BinaryReader reader, string where)
    {
        int length;
        try { length = reader.Read7BitEncodedInt(); }
        catch (FormatException) { throw new InvalidDataException($"'{path}': {where} holds a damaged text length"); }
        if (length < 0 || length > MaximumName * 4) throw new InvalidDataException($"'{path}': {where} holds a text of {length} bytes");
        var bytes = reader.ReadBytes(length);
        if (bytes.Length < length) throw new EndOfStreamException();
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"'{path}': {where} holds text that is not UTF-8"); }
    }

    public void Dispose() => reader.Dispose();
}
