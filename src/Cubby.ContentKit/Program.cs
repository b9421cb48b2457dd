Console.WriteLine("content kit: nothing to build yet");
