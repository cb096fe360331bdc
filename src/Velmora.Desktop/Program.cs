using Velmora.Content;
using Velmora.Desktop;
using Velmora.Engine;

return DesktopHost.Run(args, PracticeScene.Register(new SceneRegistry()), PracticeScene.Name);
