using BenchmarkDotNet.Running;

// Every benchmark of the project; pick with --filter, e.g. --filter '*Frame*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
