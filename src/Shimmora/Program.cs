Console.WriteLine("Shimmora: the host arrives with the runtime work.");
