using BenchmarkDotNet.Running;
using Colorlace.Benchmarks;

if (args is ["frame", .. var rest]) FrameScene.RunCommand(rest);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
