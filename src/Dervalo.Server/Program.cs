// Passes the arguments on and returns RunAsync's result as exit code.
return await Dervalo.Server.DervaloServer.RunAsync(args);
