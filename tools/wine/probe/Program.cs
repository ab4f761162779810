using System.Collections;
using System.Reflection;

// Reflection's constructor calls: from the second call on, the runtime emits an invoke stub (a dynamic method)
// per constructor. The stubs live in the type's reflection cache, which a collection may drop; then the stubs are freed.
var types = typeof(object).Assembly.GetTypes().Where(t => t.IsValueType && t.IsPublic && !t.IsGenericType && !t.IsByRefLike && !t.IsPointer && t != typeof(void)).Take(200).ToArray();
var made = 0;
for (var round = 0; round < 5; round++)
{
    foreach (var type in types)
    {
        var ctor = typeof(List<>).MakeGenericType(type).GetConstructor([typeof(int)])!;
        for (var i = 0; i < 3; i++)
        {
            made += ((IList)ctor.Invoke([4])).Count + 1;
        }
    }

    for (var i = 0; i < 3; i++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}

Console.WriteLine($"{made} lists made by reflection over {types.Length} types, finalizers run");
