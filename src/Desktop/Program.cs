System.Console.WriteLine("Quorvale");
