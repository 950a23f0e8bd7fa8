using Nimbo.Bench.Toolkit;

// Plain benchmark harness: `dotnet run -c Release --project bench/Nimbo.Bench.Toolkit`.
PanelBench.Run();
return 0;
