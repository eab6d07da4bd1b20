global using System.Numerics;
global using Tervana.Engine;
global using Tervana.Engine.Audio;
global using Tervana.Engine.Input;
global using Tervana.Engine.Rendering;
global using Tervana.Engine.Storage;
global using Tervana.Engine.Ui;
global using Color = Tervana.Engine.Rendering.Color;
