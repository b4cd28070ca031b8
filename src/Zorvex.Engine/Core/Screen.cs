using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// A loaded screen: its entities, behaviours, routines, physics world, canvases and camera. Built by its
/// <see cref="ScreenCatalog"/> entry and ended, with everything it holds, when another screen replaces it.
/// </summary>
public sealed class Screen
{
    private readonly List<Entity> entities = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingCreate = new();
    private readonly List<Entity> pendingDestroy = new();
    private readonly List<(Entity Entity, double Due)> timedDestroys = new();
    private readonly List<IKeyHandler> keyHandlers = new();
    private long nextOrder;
    private int batchDepth;

    internal Screen(AppState app, string name)
    {
        App = app;
        Name = name;
        Routines = new RoutineScheduler(app);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(app.Faults, app.Input);
    }

    public AppState App { get; }
    public string Name { get; }
    public bool HasEnded { get; private set; }
    public Camera Camera { get; } = new();
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public TemplateRegistry Templates { get; } = new();

    /// <summary>
    /// Another run's screen shown under this one's canvases, world and canvases alike (a replay's arena under its
    /// controls); null for none. It is only drawn: input reaches this screen alone.
    /// </summary>
    public Screen? Beneath { get; set; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Every entity of the screen in creation order, including inactive ones.</summary>
    public IReadOnlyList<Entity> Entities => entities;

    /// <summary>Entities created on this screen so far, destroyed ones included.</summary>
    public long EntitiesCreated => nextOrder;

    public int RunningRoutines => Routines.Count;

    public bool IsRunning(RoutineHandle handle) => Routines.IsRunning(handle);

    // ---- creating ----

    /// <summary>Creates an empty entity (a root, or a child of <paramref name="parent"/> at its origin).</summary>
    public Entity CreateEntity(string name, Entity? parent = null)
    {
        var entity = new Entity(this, name, nextOrder++);
        parent?.AttachChild(entity);
        entities.Add(entity);
        return entity;
    }

    /// <summary>Spawns a template at its own position and rotation.</summary>
    public Entity Spawn(Template template) => Spawn(template, template.Position, template.Rotation, null);

    /// <summary>Spawns a template at a world position and rotation.</summary>
    public Entity Spawn(Template template, Vector2 position, float rotation) => Spawn(template, position, rotation, null);

    /// <summary>Spawns a template as a child of <paramref name="parent"/>, at the template's own local position.</summary>
    public Entity Spawn(Template template, Entity parent)
    {
        var root = BeginSpawn(template, parent);
        root.LocalPosition = template.Position;
        root.LocalRotation = template.Rotation;
        return EndSpawn(template, root);
    }

    /// <summary>Spawns a template as a child of <paramref name="parent"/> (or a root) at a world position and rotation.</summary>
    public Entity Spawn(Template template, Vector2 position, float rotation, Entity? parent)
    {
        var root = BeginSpawn(template, parent);
        root.Position = position;
        root.Rotation = rotation;
        return EndSpawn(template, root);
    }

    private Entity BeginSpawn(Template template, Entity? parent)
    {
        batchDepth++;
        return CreateEntity(template.Name, parent);
    }

    private Entity EndSpawn(Template template, Entity root)
    {
        try
        {
            template.Build(root);
        }
        finally
        {
            EndBatch();
        }
        return root;
    }

    /// <summary>Holds back <see cref="Behaviour.OnCreated"/> until the batch ends (screen layouts use it).</summary>
    public void RunBatch(Action build)
    {
        batchDepth++;
        try
        {
            build();
        }
        finally
        {
            EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--batchDepth > 0)
            return;
        for (int i = 0; i < pendingCreate.Count; i++)
        {
            var behaviour = pendingCreate[i];
            if (!behaviour.created && behaviour.Entity.IsLive)
                Create(behaviour);
        }
        pendingCreate.Clear();
    }

    internal void Register(Component component)
    {
        if (component is Behaviour behaviour)
        {
            behaviours.Add(behaviour);
            if (batchDepth > 0)
                pendingCreate.Add(behaviour);
            else if (behaviour.Entity.IsLive)
                Create(behaviour);
        }
        if (component is IKeyHandler keys)
            keyHandlers.Add(keys);
        Physics.OnComponentAdded(component);
        Ui.OnComponentAdded(component);
        Render.OnComponentAdded(component);
    }

    /// <summary>Creates the entity's own behaviours that are not created yet (it has just become active).</summary>
    internal void CreateBehaviours(Entity entity)
    {
        if (batchDepth > 0)
            return;
        var components = entity.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { created: false } behaviour && entity.IsLive)
                Create(behaviour);
    }

    private void Create(Behaviour behaviour)
    {
        behaviour.created = true;
        Guard(behaviour, nameof(Behaviour.OnCreated), static b => b.OnCreated());
    }

    /// <summary>Drawable components of the screen, for the host's renderer.</summary>
    public RenderList Render { get; } = new();

    // ---- finding ----

    /// <summary>The first active entity with this name, or null.</summary>
    public Entity? Find(string name)
    {
        foreach (var entity in entities)
            if (entity.IsLive && entity.Name == name)
                return entity;
        return null;
    }

    /// <summary>The first component of type T on an active entity, or null.</summary>
    public T? FindSingle<T>() where T : class
    {
        foreach (var entity in entities)
        {
            if (!entity.IsLive)
                continue;
            foreach (var component in entity.ComponentList)
                if (component is T match)
                    return match;
        }
        return null;
    }

    // ---- destroying ----

    /// <summary>
    /// Marks the entity and its descendants destroyed at once (no further steps, contacts or routine steps);
    /// they are removed at the end of the current phase.
    /// </summary>
    public void Destroy(Entity entity)
    {
        if (entity.IsDestroyed || entity.Screen != this)
            return;
        MarkDestroyed(entity);
        pendingDestroy.Add(entity);
    }

    /// <summary>Destroys the entity after the given game time.</summary>
    public void Destroy(Entity entity, double delaySeconds)
    {
        if (delaySeconds <= 0)
            Destroy(entity);
        else
            timedDestroys.Add((entity, App.Time.GameTime + delaySeconds));
    }

    private static void MarkDestroyed(Entity entity)
    {
        entity.IsDestroyed = true;
        foreach (var child in entity.ChildList)
            MarkDestroyed(child);
    }

    internal void FlushDestroys()
    {
        if (pendingDestroy.Count == 0)
            return;
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var entity = pendingDestroy[i];
            entity.DetachFromParent();
            Remove(entity);
        }
        pendingDestroy.Clear();
        entities.RemoveAll(static e => e.IsDestroyed);
        behaviours.RemoveAll(static b => b.Entity.IsDestroyed);
        keyHandlers.RemoveAll(static k => ((Component)k).Entity.IsDestroyed);
    }

    private void Remove(Entity entity)
    {
        foreach (var child in entity.ChildList)
            Remove(child);
        foreach (var component in entity.ComponentList)
        {
            if (component is Behaviour behaviour)
            {
                Routines.StopAll(behaviour);
                if (behaviour.created)
                    Guard(behaviour, nameof(Behaviour.OnDestroyed), static b => b.OnDestroyed());
            }
            component.OnRemoved();
            Physics.OnComponentRemoved(component);
            Ui.OnComponentRemoved(component);
            Render.OnComponentRemoved(component);
        }
    }

    // ---- the frame ----

    // While a modal panel is up, only key handlers inside it hear the keys.
    internal void DispatchInput(InputState input)
    {
        input.SortHeldBack();
        Ui.Dispatch(input);
        var events = input.KeyEvents;
        for (int e = 0; e < events.Count; e++)
        {
            if (input.IsConsumed(e))
                continue;
            var keyEvent = events[e];
            var modal = Ui.Modal;
            int count = keyHandlers.Count;
            for (int i = 0; i < count; i++)
            {
                var handler = keyHandlers[i];
                var entity = ((Component)handler).Entity;
                if (entity.IsLive && (modal is null || entity.IsWithin(modal)))
                    App.Faults.Guard((Component)handler, nameof(IKeyHandler.OnKey), keyEvent, static (c, k) => ((IKeyHandler)c).OnKey(k));
            }
        }
    }

    internal void PhysicsStep(float dt)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.created && behaviour.Entity.IsLive)
            {
                EnsureStarted(behaviour);
                if (behaviour.Entity.IsLive)
                    Guard(behaviour, nameof(Behaviour.OnPhysicsStep), static b => b.OnPhysicsStep());
            }
        }
        FlushDestroys();
        Physics.Step(dt);
        FlushDestroys();
    }

    // A paused game clock stops play: no behaviour takes a per-frame step until it runs again.
    internal void FrameStep()
    {
        if (App.Time.Paused)
            return;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.created && behaviour.Entity.IsLive)
                EnsureStarted(behaviour);
        }
        for (int i = 0; i < count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.started && behaviour.Entity.IsLive)
                Guard(behaviour, nameof(Behaviour.OnFrame), static b => b.OnFrame());
        }
    }

    internal void RoutineStep()
    {
        Routines.Step();
        if (timedDestroys.Count == 0)
            return;
        double now = App.Time.GameTime;
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (Clock.Reached(now, timedDestroys[i].Due))
            {
                var entity = timedDestroys[i].Entity;
                timedDestroys.RemoveAt(i);
                Destroy(entity);
            }
        }
    }

    private void EnsureStarted(Behaviour behaviour)
    {
        if (behaviour.started)
            return;
        behaviour.started = true;
        Guard(behaviour, nameof(Behaviour.OnStarted), static b => b.OnStarted());
    }

    internal void DeliverContact(Entity self, Contact contact)
    {
        var components = self.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { created: true } behaviour)
                continue;
            if (self.IsLive)
                EnsureStarted(behaviour);
            if (!self.IsLive)
                return;
            DeliverGuarded(behaviour, contact);
        }
    }

    internal void End()
    {
        HasEnded = true;
        Routines.Clear();
        foreach (var entity in entities)
            if (!entity.IsDestroyed)
                MarkDestroyed(entity);
        foreach (var entity in entities)
            if (entity.Parent is null)
                pendingDestroy.Add(entity);
        FlushDestroys();
        timedDestroys.Clear();
        Physics.Dispose();
    }

    // A failing hook goes to the fault log and the screen goes on; strict runs (tests) rethrow.
    private void Guard(Behaviour behaviour, string hook, Action<Behaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception ex) when (!App.StrictErrors)
        {
            App.Faults.Report(behaviour.GetType(), hook, $"on \"{behaviour.Entity.Name}\"", ex);
        }
    }

    private void DeliverGuarded(Behaviour behaviour, Contact contact)
    {
        try
        {
            behaviour.OnContactBegin(contact);
        }
        catch (Exception ex) when (!App.StrictErrors)
        {
            App.Faults.Report(behaviour.GetType(), nameof(Behaviour.OnContactBegin), $"on \"{behaviour.Entity.Name}\"", ex);
        }
    }
}
