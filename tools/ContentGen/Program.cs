Console.Error.WriteLine("ContentGen: nothing to generate yet");
return 1;
