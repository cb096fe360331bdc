/*
 * Hands the process to one of three commands when the first argument names it exactly, and
 * otherwise to the windowed host; the chosen Run supplies the exit code.
 */
using Velmora.Content;
using Velmora.Desktop;
using Velmora.Engine;

if (args.Length > 0 && args[0] == "race") return RaceCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "script") return ScriptCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "tracks") return TracksCommand.Run(args[1..]);
return DesktopHost.Run(args, GameScenes.Register(new SceneRegistry()), GameScenes.FirstScene);
