// Every subsystem namespace is imported globally; these keep the imports valid while a
// subsystem has no types of its own yet. Remove a line once its subsystem has a type.
