// The game's own `--bench`: times headless frames of the pitch scene. Takes the game's options
// (--frames N, --scene NAME, --seed N); run it with -c Release for figures worth comparing.
return Kelvora.Desktop.Program.Run(["--bench", .. args], Console.Out, Console.Error);
