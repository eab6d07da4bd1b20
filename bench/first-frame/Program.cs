using static Raylib_cs.Raylib;

// The same window the app opens (size, no multisampling), one cleared frame, closed. Arguments are
// ignored, so run.sh can start it like the app.
SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
InitWindow(540, 960, "bare");
BeginDrawing();
ClearBackground(Raylib_cs.Color.White);
EndDrawing();
CloseWindow();
