/*
 * Builds the whole JSON text in memory, then prints it or puts it in a file by way of a temporary
 * one, so a failure while building leaves an existing report untouched. I/O errors go to the
 * caller.
 */
using System.Text;
using System.Text.Json;
using Stiltway.Engine;

namespace Stiltway.Desktop;

/// <summary>The JSON summary written on exit ("-" for stdout).</summary>
public static class RunReport
{
    public static void Write(string path, World world, FrameStats frames, double wallSeconds, double allocBytesPerFrame)
    {
        using var ms = new MemoryStream();
        // This block has to close before ms is read: disposing the writer flushes its buffered
        // JSON into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", world.Time.FrameCount);
            w.WriteNumber("simSeconds", Math.Round(world.Time.Time, 4));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 4));
            w.WriteStartObject("frameMs");
            w.WriteNumber("mean", Math.Round(frames.MeanMs, 4));
            w.WriteNumber("p99", Math.Round(frames.Percentile(0.99f), 4));
            w.WriteNumber("max", Math.Round(frames.MaxMs, 4));
            w.WriteEndObject();
            w.WriteNumber("allocBytesPerFrame", Math.Round(allocBytesPerFrame, 2));
            w.WriteNumber("levels", 0);
            w.WriteStartArray("runs");
            w.WriteEndArray();
            w.WriteStartObject("saved");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var text = Encoding.UTF8.GetString(ms.ToArray()) + "\n";
        if (path == "-") { Console.Out.Write(text); return; }
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, so the move is a rename within one directory
        // and the report's path does not show a half-written file.
        var temp = full + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, full, overwrite: true);
    }
}
