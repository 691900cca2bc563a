using Game.Minigames.Pictionary.Server;
using Game.Minigames.Pictionary.Shared;
using Platform.Core.Broker;

namespace Game.Minigames.Pictionary;

/// <summary>
/// The Pictionary tables of a scene: the text book in both programs, the coordinator that makes a table's board on an
/// accepted join and a palette per request; on the city server one word list and one uniform source shared by every
/// table, and the game master's lines, all handed to each bridge.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        if (!Container.HasBinding<PictionaryTextBook>()) Container.BindInstance(PictionaryTextBook.Default());
        if (!Container.HasBinding<Client.Coordinator>())
        {
            Container.BindFactory<Client.GameManager, Client.UI.UIManagerVM, Client.UI.UIManagerVM.Factory>().FromNew();
            Container.Bind<Client.Coordinator>().AsSingle();
        }
        if (!Container.HasBinding<Client.UI.IColorPickerVM>())
        {
            Container.Bind<Client.UI.IColorPickerVM>().FromMethod(_ => new Client.UI.ColorPickerVM()).AsTransient();
            Container.Bind<Client.UI.ColorPickerVM>().FromMethod(_ => new Client.UI.ColorPickerVM()).AsTransient();
        }
        if (!GetMultiplayerType.IsServer())
        {
            if (Container.HasBinding<Platform.Engine.Scene.EngineWorld>()) Client.UI.ScreenInstaller.Bind(Container);
            return;
        }
        if (!Container.HasBinding<IPictionaryRandom>()) Container.BindInstance<IPictionaryRandom>(new PictionaryRandom());
        if (!Container.HasBinding<WordDictionary>()) Container.BindInstance(new WordDictionary(DefaultWords.Words));
        if (!Container.HasBinding<MessageSystem>())
            Container.Bind<MessageSystem>().FromMethod(c =>
                new MessageSystem(c.Container.TryResolve<IPublisher<GameEvents.TextChatEvents.SendMessageServer>>(), c.Container.Resolve<PictionaryTextBook>())).AsTransient();
        if (!Container.HasBinding<Bridge.Injected>()) Container.Bind<Bridge.Injected>().AsTransient();
    }
}
