Console.WriteLine("Lattice Dash");
