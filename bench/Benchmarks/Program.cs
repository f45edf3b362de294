using BenchmarkDotNet.Running;
using Colorlace.Benchmarks;

if (args is ["tween-frames"]) { Colorlace.Benchmarks.Tweens.TweenFrameReport.Run(); return; }
if (args is ["frame", .. var rest]) { FrameScene.RunCommand(rest); return; }
if (args is ["render", .. var renderArgs]) { RenderBench.Run(renderArgs); return; }
if (args is ["win-wave", .. var waveArgs]) { WinWaveBench.Run(waveArgs); return; }
if (args is ["durability", .. var durabilityArgs]) { DurabilityBench.Run(durabilityArgs); return; }

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
