fx/ring
