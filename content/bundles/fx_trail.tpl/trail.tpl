fx/trail
