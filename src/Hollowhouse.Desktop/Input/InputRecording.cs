using System.Numerics;
using System.Text;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// The input stream of a run in a small binary file: a header with the scene and seed,
/// then one record per frame. Names are written once and referred to by number after.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    internal const string Magic = "HHINPUT1";
    /// <summary>Mark of a frame with its menu keys; frames of older recordings are marked 1 and have none.</summary>
    internal const byte FrameWithMenuKeys = 2;
    readonly BinaryWriter writer;
    readonly Dictionary<string, int> names = new(StringComparer.Ordinal);

    public InputRecorder(string path, string scene, int seed)
    {
        writer = new BinaryWriter(new FileStream(path, FileMode.Create, FileAccess.Write), Encoding.UTF8);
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

/// <summary>Reads a file written by <see cref="InputRecorder"/>; a damaged file is an error naming the file and the frame.</summary>
public sealed class InputPlayback : IDisposable
{
    readonly BinaryReader reader;
    readonly List<string> names = new();
    readonly string path;

    public InputPlayback(string path)
    {
        this.path = path;
        reader = new BinaryReader(new FileStream(path, FileMode.Open, FileAccess.Read), Encoding.UTF8);
        try
        {
            if (reader.ReadString() != InputRecorder.Magic) throw new InvalidDataException($"'{path}' is not an input recording");
            Scene = reader.ReadString();
            Seed = reader.ReadInt32();
        }
        catch (EndOfStreamException)
        {
            reader.Dispose();
            throw new InvalidDataException($"'{path}' is not an input recording (it ends inside its header)");
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    public string Scene { get; } = "";
    public int Seed { get; }
    public int FramesRead { get; private set; }

    /// <summary>Fills the next frame; false at the end of the recording.</summary>
    public bool TryRead(InputFrame frame)
    {
        frame.Clear();
        try
        {
            byte mark = reader.ReadByte();
            if (mark == 0) return false;
            if (mark > InputRecorder.FrameWithMenuKeys) throw new InvalidDataException($"'{path}': frame {FramesRead + 1} is damaged (mark {mark})");
            frame.DeltaTime = reader.ReadSingle();
            frame.ScreenWidth = reader.ReadInt32();
            frame.ScreenHeight = reader.ReadInt32();
            frame.CursorLocked = reader.ReadBoolean();
            frame.SettingsPressed = reader.ReadBoolean();
            if (mark == InputRecorder.FrameWithMenuKeys) frame.Menu = (Engine.UI.MenuCommand)reader.ReadByte();
            int axes = Count();
            for (int i = 0; i < axes; i++) frame.Axes.Add(new AxisWrite(ReadName(), reader.ReadSingle()));
            int buttons = Count();
            for (int i = 0; i < buttons; i++) frame.Buttons.Add(new ButtonWrite(ReadName(), reader.ReadInt32(), reader.ReadBoolean()));
            int pointers = Count();
            for (int i = 0; i < pointers; i++)
            {
                int id = reader.ReadInt32();
                var phase = (PointerPhase)reader.ReadByte();
                var position = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                frame.Pointers.Add(new PointerSample(id, phase, position, reader.ReadBoolean()));
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"'{path}': the recording is cut short in frame {FramesRead + 1}");
        }
        FramesRead++;
        return true;
    }

    int Count()
    {
        int count = reader.ReadInt32();
        if (count < 0 || count > 4096) throw new InvalidDataException($"'{path}': frame {FramesRead + 1} is damaged (a list of {count} entries)");
        return count;
    }

    string ReadName()
    {
        int index = reader.ReadInt32();
        if (index == -1) { string name = reader.ReadString(); names.Add(name); return name; }
        if (index < 0 || index >= names.Count) throw new InvalidDataException($"'{path}': frame {FramesRead + 1} refers to an unknown input name #{index}");
        return names[index];
    }

    public void Dispose() => reader.Dispose();
}
