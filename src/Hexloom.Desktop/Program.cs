using Hexloom.Engine;

var world = new World();
world.Log.AddSink(new ConsoleLogSink());
for (int i = 0; i < 10; i++) world.Tick(1f / 60f);
Console.WriteLine("ok");
