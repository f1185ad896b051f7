using Raylib_cs;

// An empty window's start-up: open it with the game's size and window flags, show one cleared frame, close. Where
// STILTWAY_FIRST_FRAME_FILE names a file, the wall clock (Unix nanoseconds) at which the frame was shown is written
// there, as the game does.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
if (Environment.GetEnvironmentVariable("STILTWAY_FIRST_FRAME_FILE") is { Length: > 0 } path)
    File.WriteAllText(path, ((DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100).ToString(System.Globalization.CultureInfo.InvariantCulture));
Raylib.CloseWindow();
