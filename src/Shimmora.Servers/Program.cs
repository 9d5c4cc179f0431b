Console.WriteLine("Shimmora servers: not built yet.");
