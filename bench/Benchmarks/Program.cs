using BenchmarkDotNet.Running;

if (args is ["tween-frames"]) { Colorlace.Benchmarks.Tweens.TweenFrameReport.Run(); return; }

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
