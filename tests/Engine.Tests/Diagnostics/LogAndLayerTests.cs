/*
 * Checks that log lines reach an in-memory capture and a file sink unchanged, and that layer
 * names, indices and bit masks agree. The log test adds its sink to the shared Log and takes it
 * away in a finally block, so a failing log call can't leave it attached for later tests.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Diagnostics;

public class LogAndLayerTests
{
    [Fact]
    public void Lines_reach_capture_and_file_exactly_as_written()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quorlin-log-{Guid.NewGuid():N}.log");
        using (var file = new FileLogSink(path))
        using (var capture = Log.Capture().ExpectErrors())
        {
            Log.AddSink(file);
            try
            {
                Log.Info("Class FLUSHED, name: playerClass flushCMD: True strlen: 12");
                Log.Error("Weapon load from B64 ERROR");
            }
            finally { Log.RemoveSink(file); }
            Assert.Equal(["Class FLUSHED, name: playerClass flushCMD: True strlen: 12", "Weapon load from B64 ERROR"], capture.Lines);
            Assert.Equal(LogLevel.Error, capture.Entries[1].Level);
        }
        // Read only once the using block has disposed the sink. The file form puts the level in
        // lower case and a tab before the text, while the capture holds the bare text.
        Assert.Equal(["info\tClass FLUSHED, name: playerClass flushCMD: True strlen: 12", "error\tWeapon load from B64 ERROR"], File.ReadAllLines(path));
        File.Delete(path);
    }

    [Fact]
    public void Layers_map_names_to_indices_and_masks()
    {
        Layers.Define(8, "Player");
        Assert.Equal(2, Layers.NameToIndex("Ignore Raycast"));
        Assert.Equal(-1, Layers.NameToIndex("nope"));
        Assert.Equal("Water", Layers.IndexToName(4));
        var mask = Layers.GetMask("Player", "Water");
        // Bits 8 and 4 give 256 + 16 = 272. Bit 0 is clear, so layer 0 falls outside the mask.
        Assert.Equal((1 << 8) | (1 << 4), mask);
        Assert.True(Layers.InMask(8, mask));
        Assert.False(Layers.InMask(0, mask));
    }
}
