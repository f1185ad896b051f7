// The namespaces every file of this project reads: each folder is a namespace (docs/ARCHITECTURE.md).
global using Stiltway.Engine;
global using Stiltway.Engine.Animation;
global using Stiltway.Engine.Audio;
global using Stiltway.Engine.Collision;
global using Stiltway.Engine.Rendering;
global using Stiltway.Engine.Storage;
global using Stiltway.Engine.Tweening;
global using Stiltway.Engine.UI;
