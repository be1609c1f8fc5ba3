using System.Buffers;
using System.Text.Json;

namespace TrayRunner.Engine;

public sealed partial class JsonSettingsStore
{
    // A level's result saves from the frame thread, and a save is kept on disk before SetInt
    // returns. So the bytes are made in a buffer kept for the session, and the file is replaced
    // through paths prepared once: a save in play allocates nothing. The ordinary save (AtomicFile)
    // stays for the start (recovery) and for whatever the kept path cannot do; it also reports
    // every failure, so the kept path only has to say that it failed. Saves come from one thread,
    // the frame's, as the store's other state is read and changed there.
    private readonly ArrayBufferWriter<byte> _saveBytes = new(1024);
    private readonly List<string> _valueKeys = new(KeysExpected);
    private readonly List<string> _foreignKeys = new(KeysExpected);
    private Utf8JsonWriter? _saveWriter;
    private ReusableFileReplace? _replace;

    // Room for every key the game keeps (the level and the options) without growing in play.
    private const int KeysExpected = 32;

    /// <summary>True when saves go through the kept buffer and paths (allocating nothing), false when they take the ordinary way.</summary>
    internal bool SavesWithoutAllocating => _replace is { Supported: true };

    // Once the file is read and the path to write is known (a link's target, say).
    private void PrepareKeptSave()
    {
        if (_memoryOnly) return;
        try
        {
            var target = Path.GetFullPath(_writePath);
            _replace = new ReusableFileReplace(target, AtomicFile.TempPathFor(target), BackupPath,
                AtomicFile.TempPathFor(Path.GetFullPath(FilePath)));
            _saveWriter = new Utf8JsonWriter(_saveBytes, ProgressFileFormat.WriterOptions);
            _replace.Prepare();
            // Sorted and written once now, into the buffer only, so that the first save in play
            // finds the keys in order and the writer's own first-use tables made.
            ProgressFileFormat.SortKeys(_values, _valueKeys);
            ProgressFileFormat.SortKeys(_foreign, _foreignKeys);
            _saveWriter.Reset(_saveBytes);
            ProgressFileFormat.Write(_saveWriter, _values, _valueKeys, _foreign, _foreignKeys);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // A path the system cannot name: saves take the ordinary way, which says what is wrong.
            _replace = null;
        }
    }

    // True when the save is on disk; false when it has to be made the ordinary way.
    private bool TrySaveKept()
    {
        if (_replace is not { Supported: true } replace || _saveWriter is null) return false;
        ProgressFileFormat.SortKeys(_values, _valueKeys);
        ProgressFileFormat.SortKeys(_foreign, _foreignKeys);
        _saveBytes.ResetWrittenCount();
        _saveWriter.Reset(_saveBytes);
        ProgressFileFormat.Write(_saveWriter, _values, _valueKeys, _foreign, _foreignKeys);
        return replace.TryReplace(_saveBytes.WrittenSpan);
    }
}
