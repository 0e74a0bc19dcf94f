using System.Diagnostics.CodeAnalysis;

// The frame loop measures its own work time (phases 1-11) for the run report. That measure never feeds game
// logic, so it is the one place in Engine allowed to read a wall timer. Remove once the loop takes its work
// timer from the host.
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "member",
    Target = "~M:Threematch.Engine.EngineLoop.RunFrame", Justification = "Work-time measure for the run report only")]
