using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>The plate over another rider's bike: a root, a holder that is placed and turned, and the label under it.</summary>
public static class NamePlateTemplate
{
    public const string Name = "Placa de Nome";

    public static ObjectTemplate Register(World world) =>
        world.Templates.Register(Name, w =>
        {
            var root = w.CreateObject(Name);
            var holder = root.CreateChild("Suporte");
            var label = holder.CreateChild("Nome");
            label.AddComponent(new WorldLabel { Height = 0.32f, Color = Color.White, Background = new Color(0.05f, 0.06f, 0.09f, 0.6f) });
            return root;
        });
}
