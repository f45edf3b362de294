using BenchmarkDotNet.Running;
using Colorlace.Benchmarks;

// every figure below moves with what else the machine does
if (args is not ["bare-window"]) Console.WriteLine($"load average {Colorlace.Engine.MachineLoad.Average()} (1, 5, 15 minutes) on {Environment.ProcessorCount} cores");
if (args is ["analytics-event"]) { AnalyticsEventBench.Run(); return 0; }
if (args is ["analytics-report", .. var reportArgs]) { AnalyticsReportBench.Run(reportArgs); return 0; }
if (args is ["tween-frames"]) { Colorlace.Benchmarks.Tweens.TweenFrameReport.Run(); return 0; }
if (args is ["frame", .. var rest]) { FrameScene.RunCommand(rest); return 0; }
if (args is ["render", .. var renderArgs]) { RenderBench.Run(renderArgs); return 0; }
if (args is ["win-wave", .. var waveArgs]) { WinWaveBench.Run(waveArgs); return 0; }
if (args is ["durability", .. var durabilityArgs]) { DurabilityBench.Run(durabilityArgs); return 0; }
if (args is ["idle", .. var idleArgs]) { IdleBench.Run(idleArgs); return 0; }
if (args is ["memory", .. var memoryArgs]) { MemoryBench.Run(memoryArgs); return 0; }
if (args is ["returning-start", .. var returningArgs]) { ReturningStartBench.Run(returningArgs); return 0; }
if (args is ["solver", .. var solverArgs]) { SolverBench.Run(solverArgs); return 0; }
if (args is ["bare-window"]) return RenderBench.BareWindow();

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
