using Raylib_cs;

// Opens the game's window the way the game does, clears and presents one frame, and says so: the
// least any start-up can take on this machine.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "floor");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.WriteLine("[floor] first frame");
Raylib.CloseWindow();
