Console.Error.WriteLine("Tinkertable: the window is not wired yet");
return 1;
